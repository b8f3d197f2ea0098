/*
 * Checks that RotateSprite turns by a fixed step per frame whatever the frame length, and that it
 * leaves the object alone when no Image is present.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

public sealed class RotateSpriteTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(60, 60, -30f)]   // one second at 60 frames per second: 30 degrees
    [InlineData(30, 30, -15f)]   // one second at 30 frames per second: only 15, the spin follows the frame rate
    public void The_default_speed_turns_half_a_degree_per_frame_in_the_negative_sense(int framesPerSecond, int frames, float degrees)
    {
        var o = new SceneObject("Spinner");
        o.SetActive(false);
        o.AddComponent<UIRect>();
        o.AddComponent<Image>();
        var spin = o.AddComponent<RotateSprite>();
        o.SetActive(true);
        Assert.NotNull(spin.img);
        for (var i = 0; i < frames; i++)
        {
            // The frame length varies between cases but the step does not: 60 frames of 0.5
            // degrees make 30, and 30 frames make 15.
            world.Runtime.Frame(1f / framesPerSecond);
        }

        // Angles above 180 are folded to their negative form, so a reading of 330 compares as -30.
        var z = o.Transform.LocalEulerAngles.Z;
        Assert.Equal(degrees, z > 180f ? z - 360f : z, 0.01f);
    }

    [Fact]
    public void Without_an_image_it_does_nothing()
    {
        var o = new SceneObject("Bare");
        var spin = o.AddComponent<RotateSprite>();
        world.Step(10);
        Assert.Null(spin.img);
        Assert.Equal(System.Numerics.Quaternion.Identity, o.Transform.LocalRotation);
    }
}

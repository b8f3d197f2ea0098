using System.Numerics;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Physics;
using TapeToss.Game.Tape;
using Xunit.Abstractions;

namespace TapeToss.Game.Tests.Tape;

/// <summary>Thrown tape that has stuck stops moving soon after its last new pin (sleeping off: the speeds are the solver's own).</summary>
public sealed class TapeSettlingTests(ITestOutputHelper output) : IDisposable
{
    private readonly TapeScene scene = new(sound: false);

    public void Dispose() => scene.Dispose();

    public static TheoryData<string, float> Targets => new()
    {
        { "board", 1.2f },
        { "board", 2.0f },
        { "bar", 1.2f },
        { "ball", 2.0f },
        { "caught by the bar", 1.2f },
    };

    /// <summary>
    /// Throws a strip of <paramref name="length"/> at a target 1.5 in front of its start, at the height of its upper end. "Caught by
    /// the bar": sticking stops after the first pins, so most of the strip hangs free from them and swings around the bar (thrown
    /// strips otherwise wind onto what they hit and end up pinned whole, which stops them at once).
    /// </summary>
    [Theory]
    [MemberData(nameof(Targets))]
    public void A_thrown_strip_stops_moving_soon_after_its_last_new_pin(string target, float length)
    {
        var core = scene.Solver.Core;
        core.AllowSleep = false;
        Vector3 from = scene.PointerPoint(scene.Start);
        var at = new Vector3(0f, from.Y + (0.9f * length), from.Z + 1.5f);
        switch (target)
        {
            case "board":
                scene.Collider<BoxCollider>("Board", at, Quaternion.Identity, new Vector3(2f, 2f, 0.05f));
                break;
            case "ball":
                scene.Collider<SphereCollider>("Ball", at, Quaternion.Identity, new Vector3(0.2f));
                break;
            default:
                scene.Collider<BoxCollider>("Bar", at, Quaternion.Identity, new Vector3(1f, 0.05f, 0.05f));
                break;
        }

        bool caught = target.StartsWith("caught", StringComparison.Ordinal);
        scene.World.Step();
        var strip = scene.Throw(length);
        Assert.NotNull(strip);
        var particles = strip!.GetComponent<ClothActor>()!.SolverIndices.ToArray();
        int pins = 0;
        float lastPin = 0f, lastMoving = 0f;
        for (int f = 1; f <= 480; f++)
        {
            scene.World.Step();
            float t = f * GameWorld.FrameTime;
            if (core.PinCount != pins)
            {
                pins = core.PinCount;
                lastPin = t;
            }

            if (caught && pins > 0)
            {
                scene.Handler.Enabled = false;
            }

            if (particles.Max(i => core.Velocities[i].Length()) >= 0.01f)
            {
                lastMoving = t;
            }
        }

        float settled = lastMoving - lastPin;
        output.WriteLine($"{target}, length {length}: {pins} of {particles.Length} particles pinned, the last at {lastPin:F2} s; " +
                         $"every particle below 0.01 units/s from {settled:F2} s after it");
        Assert.True(pins > 0, "the strip never stuck");
        Assert.True(settled <= (caught ? 3f : 1f), $"still moving {settled:F2} s after the last new pin");
    }
}

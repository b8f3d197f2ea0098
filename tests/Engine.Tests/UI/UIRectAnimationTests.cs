/*
 * Checks that an animation clip can drive a UI rectangle's position and size. The clip, its
 * controller and a scene are written as JSON to a temporary content folder, the scene is booted
 * from there, and the rectangle is read after half a second of clip time.
 */
using System.Numerics;
using TapeToss.Engine.Animation;
using TapeToss.Engine.Core;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public sealed class UIRectAnimationTests : IDisposable
{
    private readonly TempContent content = new(
        ("anim/Slide.json", """
            { "type": "AnimationClip", "fields": { "length": 1, "curves": [
                { "path": "Hand", "property": "material.anchoredPosition.y", "curve": { "keys": [[0, -500], [1, -100]], "tangents": "linear" } },
                { "path": "Hand", "property": "material.sizeDelta.x", "curve": { "keys": [[0, 100], [1, 300]], "tangents": "linear" } } ] } }
            """),
        ("anim/Hand.json", """
            { "type": "AnimationController", "fields": { "states": [ { "name": "Slide", "clip": "anim/Slide.json" } ], "defaultState": "Slide" } }
            """),
        ("scenes/Ui.json", """
            { "objects": [ { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "UIRect" },
                { "type": "Animator", "fields": { "controller": "anim/Hand.json" } } ],
              "children": [ { "name": "Hand", "components": [ { "type": "UIRect", "fields": { "sizeDelta": [100, 100] } } ] } ] } ] }
            """));

    /// <summary>
    /// Assigned in the constructor because it needs the content folder's path, which a field
    /// initializer could not read from another instance field.
    /// </summary>
    private readonly TestWorld world;

    public UIRectAnimationTests() => world = new TestWorld(content.Root);

    public void Dispose()
    {
        // The world goes first, since it runs on the folder that the next call deletes.
        world.Dispose();
        content.Dispose();
    }

    [Fact]
    public void A_clip_moves_and_sizes_a_ui_rectangle_through_its_anchored_position_and_size_delta()
    {
        world.Runtime.Boot("scenes/Ui.json");
        world.Step();
        UIRect hand = SceneManager.ActiveScene.RootObjects[0].Find("Hand")!.GetComponent<UIRect>()!;
        world.Advance(0.5f);
        // Halfway through the linear keys, y is -500 + 0.5 × 400 = -300 and the width is 100 + 0.5
        // × 200 = 200. The tolerance of 0.5 equals 1.25 ms of the vertical curve.
        Assert.Equal(-300f, hand.anchoredPosition.Y, 0.5f);
        Assert.Equal(200f, hand.sizeDelta.X, 0.5f);
        Assert.Equal(0f, hand.anchoredPosition.X);
        // A property name the rectangle does not animate is refused with false, not thrown.
        Assert.False(hand.SetAnimatedFloat("position.y", 1f));
        // Binding both curves must not have logged anything that mentions the animated object.
        Assert.DoesNotContain(world.LogCapture.Lines, l => l.Message.Contains("Hand", StringComparison.Ordinal));
    }
}

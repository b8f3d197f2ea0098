/*
 * Tests which pointer holds the tape generator may act on, and how it behaves when a reference is
 * missing or its tick sound shares a pooled source. Most tests put something in the way, such as a
 * button, a blocker or an ad shield, run a drag through the TapeScene helpers and then look for a
 * tapeThrown event and the generator's status. The rule behind them is that a hold taken away from
 * the generator stays lost until it is released, and the next press starts afresh. Two smaller
 * classes cover a drag over a real level's screen and a launch minimum of zero.
 */
using System.Numerics;
using TapeToss.Engine.Audio;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.UI;
using TapeToss.Game.Audio;
using TapeToss.Game.Tape;
using TapeToss.Game.UI;
using Tolvan.Local;

namespace TapeToss.Game.Tests.Tape;

/// <summary>What the generator does with pointer holds it does not own, missing references and its tick's audio source.</summary>
public sealed class TapeInputTests : IDisposable
{
    /// <summary>
    /// Replaced by the missing-reference test, since the camera can be left out only when the scene
    /// is built.
    /// </summary>
    private TapeScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// Anchors the rectangle to the bottom centre of a new canvas, so anchoredPosition counts
    /// upward from the screen's lower edge. At the half scale of a 540×960 screen, 400 by 300 units
    /// cover 200 by 150 pixels.
    /// </summary>
    private static (UIRect Rect, Button Button) MakeButton(string name, Vector2 anchoredPosition)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<UIRect>();
        canvas.AddComponent<Canvas>();
        var b = new SceneObject(name);
        b.Transform.SetParent(canvas.Transform, false);
        var rect = b.AddComponent<UIRect>();
        rect.anchorMin = rect.anchorMax = new Vector2(0.5f, 0f);
        rect.anchoredPosition = anchoredPosition;
        rect.sizeDelta = new Vector2(400f, 300f);
        b.AddComponent<Image>();
        return (rect, b.AddComponent<Button>());
    }

    /// <summary>
    /// Ownership is settled at the press and kept for the whole hold, so leaving the button does
    /// not hand the drag to the generator. The release happens off the button, so it isn't a click
    /// either.
    /// </summary>
    [Fact]
    public void A_hold_that_starts_on_a_button_draws_and_throws_nothing_even_after_leaving_it()
    {
        var (_, button) = MakeButton("Restart", new Vector2(0f, 600f));   // 600 reference units up = 300 px at 540×960
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        scene.World.Step();
        scene.Start = new Vector2(270f, 300f);
        scene.Press();
        Assert.Equal(PointerOwner.Interface, Pointer.Owner);
        scene.DragTo(0.8f);   // far off the button
        scene.Release();
        Assert.Empty(scene.Events("tapeThrown"));
        Assert.Equal(TapeGenerator.Status.Idle, scene.Generator.CurrentStatus);
        // Ownership is checked one frame after the release and must be given up by then, or the
        // throw below the button would be refused.
        scene.World.Step();
        Assert.NotEqual(PointerOwner.Interface, Pointer.Owner);

        scene.Start = new Vector2(270f, 100f);   // below the button
        Assert.NotNull(scene.Throw(0.5f));
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// With the button removed and raycastTarget off, the image is drawn but not hit, so the hold
    /// never becomes the interface's.
    /// </summary>
    [Fact]
    public void A_drag_that_starts_beside_the_ui_or_over_an_image_that_lets_the_pointer_through_throws()
    {
        var (rect, _) = MakeButton("Banner", new Vector2(0f, 600f));
        RemoveButton(rect.SceneObject);
        rect.SceneObject.GetComponent<Image>()!.raycastTarget = false;
        scene.World.Step();
        Assert.NotNull(scene.Throw(0.5f));
        Assert.NotEqual(PointerOwner.Interface, Pointer.Owner);
    }

    private static void RemoveButton(SceneObject o) => Component.Destroy(o.GetComponent<Button>()!);

    [Fact]
    public void A_hold_hidden_by_a_full_screen_ad_ends_as_a_cancel_and_its_hidden_release_launches_nothing()
    {
        // Put in place of the runtime's pointer, the shield wraps the test pointer. The test can
        // go on moving and releasing the real one while the game sees what the shield lets
        // through.
        var shield = new AdInputShield(scene.World.Pointer);
        scene.World.Runtime.Pointer = shield;
        scene.Press();
        scene.DragTo(0.6f);
        shield.Blocking = true;           // the ad comes up during this frame
        scene.DragTo(0.7f);               // the game sees the cancel in the frame after
        Assert.Equal(TapeGenerator.Status.Idle, scene.Generator.CurrentStatus);
        scene.Release();                  // the real release, under the ad
        shield.Blocking = false;
        scene.World.Step(2);
        Assert.Empty(scene.Events("tapeThrown"));
    }

    /// <summary>
    /// With false the blocker is up before the press, so no drag starts; with true it appears
    /// during a drag, which must end without a launch. In both cases closing it in mid-hold gives
    /// nothing back, and only a new press can throw.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void While_an_input_blocker_is_up_no_drag_starts_and_a_drag_under_way_ends_without_a_launch(bool blockMidDrag)
    {
        var blocker = new SceneObject("Panel Backdrop");
        blocker.AddComponent<InputBlocker>();
        blocker.SetActive(!blockMidDrag);
        scene.World.Step();
        scene.Press();
        scene.DragTo(0.6f);
        if (blockMidDrag)
        {
            Assert.Equal(TapeGenerator.Status.StartedCreating, scene.Generator.CurrentStatus);
            blocker.SetActive(true);   // Esc opens the panel with the pointer still held
            scene.DragTo(0.7f);
        }
        Assert.Equal(TapeGenerator.Status.Idle, scene.Generator.CurrentStatus);
        Assert.False(scene.Generator.dummyTransform!.ActiveSelf);
        blocker.SetActive(false);      // the panel closes before the release: the hold is still the panel's
        scene.DragTo(0.8f);
        scene.Release();
        Assert.Empty(scene.Events("tapeThrown"));

        // Unblocked, the next drag throws.
        Assert.NotNull(scene.Throw(0.6f));
    }

    /// <summary>
    /// Throwing twice checks that the error is logged once, not on each frame or each attempt.
    /// </summary>
    [Theory]
    [InlineData("camera")]
    [InlineData("tapePrefab")]
    [InlineData("solver")]
    [InlineData("dummy")]
    public void A_generator_missing_a_reference_logs_one_error_and_throws_nothing(string missing)
    {
        scene.Dispose();
        scene = new TapeScene(camera: missing != "camera");
        var gen = scene.Generator;
        // The camera case needs nothing here, as its scene was already built without one.
        switch (missing)
        {
            case "tapePrefab": gen.tapePrefab = null; break;
            case "solver": gen.solver = null; break;
            case "dummy": gen.dummyMeshFilter = null; break;
        }
        scene.Throw(0.6f);
        scene.Throw(0.6f);
        var error = Assert.Single(scene.World.LogCapture.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("TapeGenerator", error.Message);
        Assert.Empty(scene.Events("tapeThrown"));
        Assert.Equal(0, gen.TapeCount);
    }

    /// <summary>
    /// The generator stops its previous tick before playing the next, but a pooled source may have
    /// gone to another sound since. It must therefore check that the source still plays its own
    /// tick; otherwise the stick sound would be cut here.
    /// </summary>
    [Fact]
    public void Each_tick_stops_the_previous_tick_but_not_a_later_sound_on_the_same_pooled_source()
    {
        var pool = SoundSystem.Instance!.Pool;
        scene.Press();
        scene.DragTo(0.45f);
        scene.DragTo(0.55f);   // the next tick stops the first, so its source is free again and is reused
        Assert.Single(pool);
        AudioSource source = pool[0];
        Assert.True(source.IsPlaying);

        scene.World.Advance(0.3f);   // the tick has ended: the pool hands the source to the next sound
        Assert.False(source.IsPlaying);
        Assert.Same(source, SoundSystem.Play(SoundNames.TapeStick));
        scene.DragTo(0.65f);
        Assert.True(source.IsPlaying, "the stick sound was cut by the tick");
        // The stick sound still holds the first source, so the new tick had to take a second one.
        Assert.Equal(2, pool.Count);
    }
}

/// <summary>The pointer over a real level's screen.</summary>
public sealed class LevelScreenInputTests
{
    /// <summary>
    /// Uses the real scene file, so a label that began to catch the pointer in Level01 would fail
    /// here.
    /// </summary>
    [Fact]
    public void A_drag_that_starts_over_the_level_label_throws()
    {
        using var world = new GameWorld();
        world.Runtime.Boot("scenes/Level01.json");
        world.Step(3);
        var label = world.Runtime.Scenes.ActiveScene.Find("Level Flow/Gameplay Screen/Safe Area/Level Pill/Level Label")!.GetComponent<UIRect>()!;
        var r = label.ScreenRect;
        var start = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        world.Pointer.Press(start);
        world.Step();
        Assert.NotEqual(PointerOwner.Interface, Pointer.Owner);
        // Ten moves of 40 pixels each drag 400 pixels down the screen, one frame apart.
        for (int i = 1; i <= 10; i++)
        {
            world.Pointer.MoveTo(start - new Vector2(0f, 40f * i));
            world.Step();
        }
        world.Pointer.Release();
        world.Step();
        Assert.Contains(world.Report.Events, e => e.Type == "tapeThrown");
    }
}

public sealed class TapeBadValueTests
{
    /// <summary>
    /// Validation rejects a minimum of 0, yet the running generator has to cope with it. At 0.05
    /// the drag has zero rows, which already meets the minimum; 0.25 gives two rows, and the
    /// release throws them.
    /// </summary>
    [Fact]
    public void A_minimum_of_no_rows_draws_without_errors_instead_of_failing_every_frame()
    {
        using var scene = new TapeScene();
        scene.Generator.minimumQuadCountForLaunch = 0;
        scene.Press();
        scene.DragTo(0.05f);
        scene.DragTo(0.25f);
        scene.Release();
        Assert.DoesNotContain(scene.World.LogCapture.Lines, l => l.Level == LogLevel.Error);
        Assert.Single(scene.Events("tapeThrown"));
    }
}

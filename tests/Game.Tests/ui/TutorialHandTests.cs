/*
 * Boots the first level and checks the TutorialHand found there against the rest of the game: its
 * stroke as real input, its place on the screen, its draw order and its behaviour around the "Drag
 * longer" line. BootLevel01 returns the live component, so the tests use the values stored in the
 * scene and follow any change to them. Most tests step the shared world and read rectangles or the
 * loop's clock. The stroke test instead replays the gesture in a separate headless run and reads
 * its report.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Storage;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Tape;
using TapeToss.Game.UI;

namespace TapeToss.Game.Tests.UI;

/// <summary>The tutorial hand of the first level: the stroke it shows wins, it sits under the panels, and it keeps off the "Drag longer" line.</summary>
public sealed class TutorialHandTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    private TutorialHand BootLevel01()
    {
        world.Runtime.Boot("scenes/Level01.json");
        world.Step(2);
        return SceneManager.ActiveScene.Find("Tutorial")!.GetComponent<TutorialHand>()!;
    }

    private static Vector2 Fingertip(UIRect hand)
    {
        var r = ((IScreenRect)hand).ScreenRect;
        // The pivot is a fraction of the rectangle, so this gives the pivot's screen position,
        // which the tests take as the fingertip.
        return new Vector2(r.X + (hand.Pivot.X * r.Width), r.Y + (hand.Pivot.Y * r.Height));
    }

    [Fact]
    public void The_stroke_the_hand_shows_played_as_a_scenario_wins_level_1_with_three_stars()
    {
        var hand = BootLevel01();
        // Invariant culture keeps the decimal point; a comma from the machine's locale would break
        // the JSON.
        string drag = string.Create(CultureInfo.InvariantCulture,
            $$"""{ "from": [{{hand.from.X}}, {{hand.from.Y}}], "to": [{{hand.to.X}}, {{hand.to.Y}}], "duration": {{hand.duration}} }""");
        // The values are already copied into the string, so this world can go before the headless
        // host starts its own game in the same process. Dispose runs again when the test ends, so
        // GameWorld has to accept a second call.
        world.Dispose();

        ProcessState.ResetForTests();
        using var data = DataFolder.CreateTemporary();
        var file = Path.Combine(data.Path, "hand.scenario.json");
        var report = Path.Combine(data.Path, "report.json");
        File.WriteAllText(file, $$"""
            { "level": "scenes/Level01.json", "seed": 1, "actions": [ { "at": 1.0, "drag": {{drag}} } ],
              "until": { "event": "status", "where": { "value": "Victory" }, "timeout": 8 } }
            """);
        int exit = HeadlessHost.Run(new HeadlessOptions
        {
            ScenarioPath = file,
            ReportPath = report,
            DataDir = data.Path,
            ConsoleLog = false,
            Assemblies = [typeof(LevelManager).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
        });
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
        // The state is reset before the asserts, so a failing one does not leave the headless
        // run's state to later tests.
        ProcessState.ResetForTests();
        Assert.Equal(0, exit);
        // Exactly one throw is required, so the win cannot come from a second attempt.
        Assert.Single(events, e => e.GetProperty("type").GetString() == "tapeThrown");
        var win = Assert.Single(events, e => e.GetProperty("type").GetString() == "status" && e.GetProperty("value").GetString() == "Victory");
        Assert.Equal(3, win.GetProperty("stars").GetInt32());
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(300, 900)]
    [InlineData(1280, 1024)]
    public void The_fingertip_runs_from_the_start_to_the_end_of_the_stroke_on_the_screen(int width, int height)
    {
        // The screen size is set before the boot so that the level is laid out for this shape from
        // its first frame.
        world.Runtime.Screen = ScreenInfo.Full(width, height);
        var tutorial = BootLevel01();
        var hand = tutorial.hand!;
        // StrokeAt gives the stroke's progress from 0 to 1. Stepping until it leaves 0 skips the
        // lead-in and stops in the first moving frame.
        while (tutorial.StrokeAt(tutorial.Elapsed) <= 0f)
        {
            world.Step();
        }
        var start = Fingertip(hand);
        while (tutorial.StrokeAt(tutorial.Elapsed) < 1f)
        {
            world.Step();
        }
        world.Step();
        var end = Fingertip(hand);
        // The stroke's points are where a scenario's drag presses and lets go: through the play view's one mapping.
        Vector2 from = Camera.ViewToScreen(world.Runtime, tutorial.from), to = Camera.ViewToScreen(world.Runtime, tutorial.to);
        // Within the first frame of the stroke the fingertip has hardly left the start.
        Assert.True(Vector2.Distance(start, from) < 0.02f * height, $"start {start}, stroke from {from}");
        Assert.True(Vector2.Distance(end, to) < 1f, $"end {end}, stroke to {to}");
    }

    [Fact]
    public void The_hand_is_drawn_under_every_other_screen_of_the_level()
    {
        var tutorial = BootLevel01();
        int order = tutorial.GetComponent<Canvas>()!.sortOrder;
        var others = new List<Canvas>();
        foreach (var root in SceneManager.ActiveScene.RootObjects)
        {
            // Inactive children count too, because a panel that is closed now must still cover the
            // hand once it opens.
            root.GetComponentsInChildren(others, includeInactive: true);
        }
        others.RemoveAll(c => c.SceneObject == tutorial.SceneObject);
        Assert.Contains(others, c => c.SceneObject.Name == "Controls Screen");   // the settings panel's screen
        // An equal order fails as well, since a tie would not settle which canvas is on top.
        Assert.All(others, c => Assert.True(c.sortOrder > order, $"{c.SceneObject.Path} sorts at {c.sortOrder}, the hand at {order}"));
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(768, 1024)]
    [InlineData(300, 900)]
    public void At_phone_shapes_the_hands_loop_never_crosses_the_drag_longer_line(int width, int height)
    {
        world.Runtime.Screen = ScreenInfo.Full(width, height);
        var tutorial = BootLevel01();
        var line = ReleaseCue().dragLongerLine!;
        // The line is shown for one frame so that its rectangle is laid out, then hidden again so
        // that the hand's loop runs as it does without the line.
        line.SetActive(true);
        world.Step();
        var pill = ((IScreenRect)line.Transform.GetChild(0).SceneObject.GetComponent<UIRect>()!).ScreenRect;
        line.SetActive(false);
        // Without this check a line placed off the screen would pass, as the hand could never
        // cross it.
        Assert.True(pill.Bottom > 0 && pill.Top < height, $"line {pill} off the screen");
        // The loop length in frames plus two covers a whole pass of the hand, whatever point it
        // starts from.
        for (int frame = 0; frame < (int)(tutorial.LoopSeconds * 60f) + 2; frame++)
        {
            world.Step();
            var hand = ((IScreenRect)tutorial.hand!).ScreenRect;
            Assert.False(hand.IntersectsWith(pill), $"at {tutorial.Elapsed:F2} s the hand {hand} covers the line {pill}");
        }
    }

    // At wider shapes (5:4, landscape) the hand, scaled by the width, is tall enough to reach the line: there it waits instead.
    [Fact]
    public void While_the_drag_longer_line_shows_the_hand_waits_hidden_at_the_start_of_its_loop()
    {
        var tutorial = BootLevel01();
        var image = tutorial.hand!.GetComponent<Image>()!;
        world.Advance(0.8f);
        Assert.True(image.color.A > 0.5f);

        // A drag too short to launch shows the line on the first pass.
        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f);
        world.Pointer.Press(start);
        world.Step();
        // The drag covers 8% of the screen height, which is too short to launch and so brings up
        // the line.
        world.Pointer.MoveTo(start + new Vector2(0f, Screen.Height * 0.08f));
        world.Step();
        world.Pointer.Release();
        world.Step(2);
        Assert.True(ReleaseCue().LineShowing);
        Assert.True(tutorial.Paused);
        Assert.Equal(0f, image.color.A);
        // The clock is back at zero after 0.8 seconds of play, so the pause rewinds the loop and
        // does not merely freeze it.
        Assert.Equal(0f, tutorial.Elapsed);

        world.Advance(ReleaseCue().lineSeconds + 0.1f);
        Assert.False(ReleaseCue().LineShowing);
        world.Advance(0.6f);
        Assert.True(image.color.A > 0.5f);
        // The hand has run for the 0.6 seconds plus the small margin left over from the line's
        // wait, about 0.7 in all. Resuming from the old 0.8 would land outside this range.
        Assert.InRange(tutorial.Elapsed, 0.55f, 0.75f);
    }

    /// <summary>
    /// Roots without a cue yield null and are passed over, inactive objects are searched too, and
    /// First throws if the level has no cue at all.
    /// </summary>
    private static ReleaseCue ReleaseCue() =>
        SceneManager.ActiveScene.RootObjects.Select(r => r.GetComponentInChildren<ReleaseCue>(true)).First(c => c is not null)!;
}

/*
 * Pins the feedback for a drag that ends too short to launch a strip: an outline of the drawn tape
 * that fades, and a text line for new players. ReleaseCueTests throws strips of chosen lengths in
 * a small scene and reads the cue's state along with the "releaseCue" events it reports.
 * ReleaseCueLevelTests starts the game through its startup scene, with a stored level index, to
 * show that the text belongs to the first pass through the levels.
 */
using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Input;
using TapeToss.Game.Flow;
using TapeToss.Game.Tape;

namespace TapeToss.Game.Tests.Tape;

/// <summary>The cue for a release that launched nothing: the fading outline, and the "Drag longer" line on the first pass.</summary>
public sealed class ReleaseCueTests : IDisposable
{
    private readonly TapeScene scene = new();

    public void Dispose() => scene.Dispose();

    private ReleaseCue Cue => scene.Generator.SceneObject.GetComponentInChildren<ReleaseCue>(includeInactive: true)!;

    [Theory]
    [InlineData(0.25f, true)]    // two rows: a drag too short to launch
    [InlineData(0.06f, true)]    // above half a row: it moved visibly
    [InlineData(0.03f, false)]   // under half a row: a tap with a jitter
    [InlineData(0f, false)]      // a tap that never moved
    [InlineData(0.6f, false)]    // long enough: the strip flies, no cue
    public void Only_a_visible_drag_below_the_minimum_shows_the_outline(float length, bool cue)
    {
        var thrown = scene.Throw(length);
        // A row is 0.1 long and a launch needs four, hence 0.4. Below that Throw returns null, and
        // the outline appears only if the drag passed half a row, 0.05.
        Assert.Equal(length >= 0.4f, thrown is not null);
        Assert.Equal(cue, Cue.OutlineShowing);
        Assert.Equal(cue ? 1 : 0, scene.Events("releaseCue").Count);
        if (!cue)
        {
            Assert.False(Cue.outlineRenderer!.SceneObject.ActiveSelf);
        }
    }

    [Fact]
    public void A_short_drag_launches_and_plays_nothing_and_its_outline_fades_out_over_the_drawn_rectangle()
    {
        // Sounds are compared before and after because the scene may already have reported some.
        int soundsBefore = scene.Events("sound").Count;
        Assert.Null(scene.Throw(0.25f));
        Assert.Equal(0, scene.Generator.TapeCount);
        Assert.Equal(soundsBefore, scene.Events("sound").Count);
        var outline = Cue.outlineRenderer!.SceneObject;
        Assert.True(outline.ActiveInHierarchy);
        var bounds = Cue.outlineMesh!.SharedMesh!.Bounds;
        Assert.Equal(scene.Generator.widthQuadCount * scene.Generator.quadSize, bounds.Size.X, 3);
        // The outline keeps the length as drawn, 0.25, and is not cut to the two whole rows of
        // 0.2.
        Assert.Equal(0.25f, bounds.Size.Y, 2);
        Assert.Equal(scene.PointerPoint(scene.Start).X, outline.Transform.Position.X, 3);

        float alpha = Cue.OutlineAlpha;
        scene.World.Step(10);
        // Ten frames in, the outline must have faded by at least 0.05 yet still be visible, so
        // neither a sudden switch-off nor a constant alpha passes.
        Assert.InRange(Cue.OutlineAlpha, 0.01f, alpha - 0.05f);
        scene.World.Step(120);
        Assert.False(outline.ActiveSelf);
        Assert.False(Cue.OutlineShowing);
    }

    [Fact]
    public void The_drag_longer_line_shows_for_the_first_short_release_only_and_then_goes()
    {
        var line = Cue.dragLongerLine!;
        Assert.False(line.ActiveSelf);
        scene.Throw(0.25f);
        Assert.True(line.ActiveSelf);
        scene.World.Step(300);
        Assert.False(line.ActiveSelf);
        scene.Throw(0.2f);
        Assert.True(Cue.OutlineShowing);
        Assert.False(line.ActiveSelf);
        // Both short releases report a cue, but only the first carries the line.
        Assert.Equal([true, false], scene.Events("releaseCue").Select(e => (bool)e["line"]!));
    }
}

/// <summary>The cue in a level started as the game starts, on the first pass and on a later one.</summary>
public sealed class ReleaseCueLevelTests : IDisposable
{
    private readonly GameWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    public void The_drag_longer_line_shows_on_the_first_pass_only(int passes, bool line)
    {
        // The levels are counted from the startup scene's text, so adding one needs no change
        // here. With one pass behind the player the index equals that count, which has to lead to
        // Level01 again.
        int levels = System.Text.RegularExpressions.Regex.Matches(
            File.ReadAllText(Path.Combine(world.Runtime.Content.Root, "scenes", "Startup.json")), "\"scenes/Level\\d+\\.json\"").Count;
        // Stored before Boot, because the startup scene chooses the level from it.
        world.Runtime.Preferences.SetInt("CurrentLevelIndex", passes * levels);
        world.Runtime.Boot("scenes/Startup.json");
        world.Step(3);
        Assert.Equal("scenes/Level01.json", SceneManager.ActiveScene.Path);
        var cue = SceneManager.ActiveScene.RootObjects.Select(r => r.GetComponentInChildren<ReleaseCue>(true)).First(c => c is not null)!;

        var start = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.6f);
        world.Pointer.Press(start);
        world.Step();
        // A short stroke of 0.08 of the screen height. Press, move and release each get a frame of
        // their own, so the game sees them as separate steps.
        world.Pointer.MoveTo(start - new Vector2(0f, Screen.Height * 0.08f));
        world.Step();
        world.Pointer.Release();
        world.Step();

        // Confirms that the drag really was too short; after a launch there would be no cue to
        // check.
        Assert.DoesNotContain(world.Report.Events, e => e.Type == "tapeThrown");
        Assert.True(cue.OutlineShowing);
        Assert.Equal(line, cue.dragLongerLine!.ActiveInHierarchy);
    }
}

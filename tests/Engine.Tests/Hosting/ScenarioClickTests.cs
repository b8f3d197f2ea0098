/*
 * Runs scripted clicks from a scenario against a small menu scene and checks what they cause. The
 * constructor writes the scene, then Play boots it and steps 60 frames, with the ScenarioPlayer
 * moving a ScriptedPointer that the runtime reads as its input. A click therefore has to pass
 * through the UI's own hit test and button handling before the "flag" object is switched off.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;

namespace TapeToss.Engine.Tests.Hosting;

public sealed class ScenarioClickTests : IDisposable
{
    private readonly TempContent content = new();

    public ScenarioClickTests()
    {
        // Next switches Flag off when clicked, which gives the tests something to see; Hidden has
        // a button too but is inactive.
        content.Write("scenes/Menu.json", """
        { "objects": [
          { "id": "flag", "name": "Flag" },
          { "name": "Canvas", "components": [ { "type": "Canvas" }, { "type": "UIRect", "fields": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } } ],
            "children": [
              { "name": "Next", "components": [
                { "type": "UIRect", "fields": { "anchorMin": [0.5, 0.2], "anchorMax": [0.5, 0.2], "sizeDelta": [400, 160] } },
                { "type": "Image" },
                { "type": "Button", "fields": { "onClick": [ { "target": { "ref": "flag" }, "method": "SetActive", "argument": false } ] } } ] },
              { "name": "Hidden", "active": false, "components": [ { "type": "UIRect" }, { "type": "Button" } ] }
            ] }
        ] }
        """);
    }

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The caller must dispose the returned world, and only after its checks, because they read the
    /// static SceneManager.ActiveScene.
    /// </summary>
    private (TestWorld World, ScenarioPlayer Player) Play(string scenarioJson)
    {
        var world = new TestWorld(content.Root);
        var pointer = new ScriptedPointer();
        // Runtime and player share this one pointer: what the player sets on it is what the UI
        // sees.
        world.Runtime.Pointer = pointer;
        var player = new ScenarioPlayer(Scenario.Parse(scenarioJson), world.Runtime, pointer);
        world.Runtime.Boot("scenes/Menu.json");
        for (var i = 0; i < 60; i++)
        {
            // The player goes first and is given the time the coming frame will reach, so an
            // action due within that frame is on the pointer before the frame reads it.
            player.BeforeFrame(world.Runtime.TimeState.RealTime + TestWorld.FrameTime);
            world.Runtime.Frame(TestWorld.FrameTime);
        }
        return (world, player);
    }

    [Fact]
    public void A_scripted_click_presses_and_releases_at_the_centre_of_a_button_and_its_event_runs()
    {
        var (world, player) = Play("""{ "actions": [ { "at": 0.3, "click": "Canvas/Next" } ] }""");
        using var _ = world;
        Assert.False(player.Failed);
        Assert.False(SceneManager.ActiveScene.Find("Flag")!.ActiveSelf);
        // Single also fails if one scripted click was reported twice.
        var click = world.Runtime.Report!.Events.Single(e => e.Type == "click");
        Assert.Equal("Canvas/Next", click["object"]);
    }

    [Theory]
    [InlineData("Canvas/Missing")]
    [InlineData("Canvas/Hidden")]
    public void Clicking_a_missing_or_inactive_object_fails_the_run(string path)
    {
        // The two dollar signs make {{path}} the placeholder and leave the single JSON braces as
        // plain text.
        var (world, player) = Play($$"""{ "actions": [ { "at": 0.1, "click": "{{path}}" } ] }""");
        using var _ = world;
        Assert.True(player.Failed);
        Assert.True(SceneManager.ActiveScene.Find("Flag")!.ActiveSelf);
    }
}

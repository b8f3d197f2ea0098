/*
 * Runs the content validator over three small scenario files in a temporary folder and checks
 * which problems it reports for each.
 */
using TapeToss.Engine.Content;

namespace TapeToss.Engine.Tests.Content;

/// <summary>Scenarios kept in the content folder (level solutions) are validated as scenarios.</summary>
public sealed class ScenarioContentTests
{
    [Fact]
    public void A_scenario_in_content_is_read_as_a_scenario_and_the_scenes_it_names_must_exist()
    {
        // The folder is declared before the world, so it is disposed after it and stays in place
        // for as long as the runtime may read from it.
        using var content = new TempContent(
            ("scenes/A.json", """{ "objects": [] }"""),
            ("solutions/Good.scenario.json", """{ "level": "scenes/A.json", "actions": [ { "at": 1, "press": [0.5, 0.5] } ], "until": { "time": 2 } }"""),
            ("solutions/Lost.scenario.json", """{ "level": "scenes/Gone.json", "scene": "scenes/Nope.json", "until": { "time": 2 } }"""),
            ("solutions/Bad.scenario.json", """{ "actions": [ { "at": 1, "jump": [0.5, 0.5] } ] }"""));
        using var world = new TestWorld(content.Root);
        Assert.Empty(ContentValidator.ValidateFile(world.Runtime, "solutions/Good.scenario.json"));
        var lost = ContentValidator.ValidateFile(world.Runtime, "solutions/Lost.scenario.json").Select(p => p.ToString()).ToList();
        // Both names point to missing scenes and each must give a problem of its own, so the check
        // may not stop at the first.
        Assert.Equal(2, lost.Count);
        Assert.Contains(lost, p => p.Contains("'level'", StringComparison.Ordinal) && p.Contains("scenes/Gone.json", StringComparison.Ordinal));
        Assert.Contains(lost, p => p.Contains("'scene'", StringComparison.Ordinal) && p.Contains("scenes/Nope.json", StringComparison.Ordinal));
        // This file has no "level" and no "until", yet exactly one problem is expected, and it
        // must carry the index of the action that holds "jump".
        var bad = Assert.Single(ContentValidator.ValidateFile(world.Runtime, "solutions/Bad.scenario.json"));
        Assert.StartsWith("solutions/Bad.scenario.json: ", bad.ToString(), StringComparison.Ordinal);
        Assert.Contains("actions[0]", bad.ToString(), StringComparison.Ordinal);
    }
}

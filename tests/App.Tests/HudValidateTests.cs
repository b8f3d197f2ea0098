/*
 * Edits a temporary copy of the game's content so the objective banner stops at y -800 instead of
 * -305, then runs `validate` as its own process against that copy. The run must exit with 1 and
 * name the scene, the goal and the screen size.
 */
namespace TapeToss.App.Tests;

/// <summary>`validate` runs the HUD check over every level: a banner moved over the goals fails the levels it hides.</summary>
public class HudValidateTests
{
    [Fact]
    public void Validate_names_the_level_the_goal_and_the_banner_when_the_banner_stops_over_the_goals()
    {
        var dir = AppProcess.TempDir();
        try
        {
            var content = AppProcess.CopyContent(Path.Combine(dir, "content"));
            var flow = Path.Combine(content, "ui", "LevelFlow.json");
            var text = File.ReadAllText(flow);
            // The literal has to match the JSON's line breaks and indentation exactly. The
            // assertion below catches a reformatted file, where Replace would otherwise change
            // nothing.
            const string stop = "\"objectivePosition\": [\n                        0,\n                        -305\n                      ]";
            Assert.Contains(stop, text, StringComparison.Ordinal);
            File.WriteAllText(flow, text.Replace(stop, "\"objectivePosition\": [ 0, -800 ]", StringComparison.Ordinal));

            var r = AppProcess.Run(new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = content }, "validate");
            Assert.True(r.Exit == 1, $"validate exit {r.Exit}: {r.Out}{r.Err}");
            Assert.Contains("scenes/Level03.json", r.Out, StringComparison.Ordinal);
            Assert.Contains("Goals/Left Target", r.Out, StringComparison.Ordinal);
            Assert.Contains("hidden by the objective banner at 540×960", r.Out, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}

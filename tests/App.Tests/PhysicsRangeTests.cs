/*
 * Runs the app as a separate process on a temporary copy of the content in which one domino of
 * Level19 has an out-of-range transform. The same copy goes through validate, which must fail and
 * name the field, and then through a two-second headless scenario, which must exit with 0.
 */
namespace TapeToss.App.Tests;

/// <summary>A collider beyond the physics' range is refused by <c>validate</c> and, played anyway, named once and left out.</summary>
public sealed class PhysicsRangeTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each case, so each has its own folder, which Dispose
    /// deletes.
    /// </summary>
    private readonly string dir = AppProcess.TempDir();

    public void Dispose() => Directory.Delete(dir, true);

    [Theory]
    [InlineData("\"scale\": [1e30, 0.6, 0.1]", "scale")]
    [InlineData("\"scale\": [0.5, 0.6, 0.1], \"position\": [0, 1e12, 2.2]", "position")]
    public void A_domino_scaled_or_placed_beyond_the_physics_range_fails_validate_and_plays_with_one_warning(string transform, string field)
    {
        var root = AppProcess.CopyContent(Path.Combine(dir, "content"));
        var level = Path.Combine(root, "scenes", "Level19.json");
        var text = File.ReadAllText(level);
        const string first = "\"position\": [0, 1.1, 2.2],\n          \"scale\": [0.5, 0.6, 0.1]";
        // Replace changes nothing when its text is absent, so this check stops a reformatted level
        // from being run unaltered.
        Assert.Contains(first, text, StringComparison.Ordinal);
        File.WriteAllText(level, text.Replace(first, transform, StringComparison.Ordinal));
        var env = new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = root };

        var validate = AppProcess.Run(env, "validate");
        Assert.NotEqual(0, validate.Exit);
        Assert.Contains($"scenes/Level19.json: object 'Props/Domino 1', field '{field}'", validate.Out + validate.Err, StringComparison.Ordinal);

        var scenario = Path.Combine(dir, "play.scenario.json");
        File.WriteAllText(scenario, """{ "level": "scenes/Level19.json", "actions": [], "until": { "time": 2 } }""");
        var play = AppProcess.Run(env, "--headless", "--scenario", scenario);
        Assert.True(play.Exit == 0, $"exit {play.Exit}: {play.Err}");
        Assert.DoesNotContain("error:", play.Err, StringComparison.Ordinal);
        // Single fails on two matching lines as well as on none, so a repeated warning is caught.
        Assert.Single(play.Err.Split('\n'), l => l.Contains("Props/Domino 1", StringComparison.Ordinal) && l.Contains(field, StringComparison.Ordinal));
    }
}

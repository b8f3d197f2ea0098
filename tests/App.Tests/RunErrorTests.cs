/*
 * Runs the game headless as a separate process and judges it by its exit code and error output.
 * AppProcess supplies the temporary folder, the content copy and the run; the tests only prepare
 * files and read the result. One test breaks the first level so that an error is logged, the other
 * spoils the preferences file, which brings only a warning.
 */
namespace TapeToss.App.Tests;

/// <summary>Errors logged during a headless run decide its exit code; warnings do not.</summary>
public sealed class RunErrorTests : IDisposable
{
    private readonly string dir = AppProcess.TempDir();

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so the cases
    /// never share a folder.
    /// </summary>
    public void Dispose() => Directory.Delete(dir, true);

    /// <summary>A copy of the shipped content with the first level replaced by one that cannot load.</summary>
    private string ContentWithBrokenLevel()
    {
        var root = AppProcess.CopyContent(Path.Combine(dir, "content"));
        // The text is valid JSON; the load fails on the unknown component type, and only the copy
        // under dir is overwritten.
        File.WriteAllText(Path.Combine(root, "scenes", "Level01.json"), """{ "objects": [ { "name": "X", "components": [ { "type": "NoSuchThing" } ] } ] }""");
        return root;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("""{ "until": { "time": 1 } }""")]
    [InlineData("""{ "until": { "event": "log", "where": { "level": "error" }, "timeout": 5 } }""")]
    [InlineData("""{ "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Level02.json" }, "timeout": 1 } }""")]
    public void A_run_that_logged_an_error_exits_1_and_says_how_many_whether_it_ran_out_reached_its_condition_or_timed_out(string? scenario)
    {
        var env = new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = ContentWithBrokenLevel() };
        List<string> args = ["--headless", "--frames", "60", "--data-dir", Path.Combine(dir, "data")];
        // With null the run ends on its 60 frames. The other cases end on a time, on the logged
        // error itself, or on the timeout of a wait for a level the scenario never opens.
        if (scenario is not null)
        {
            var file = Path.Combine(dir, "run.scenario.json");
            File.WriteAllText(file, scenario);
            args.AddRange(["--scenario", file]);
        }
        var r = AppProcess.Run(env, [.. args]);
        Assert.True(r.Exit == 1, $"exit {r.Exit}: {r.Err}");
        Assert.Contains("error: Scene load failed: scenes/Level01.json", r.Err, StringComparison.Ordinal);
        Assert.Contains("error: the run logged 1 error.", r.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void Warnings_leave_the_exit_code_alone()
    {
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(data, "preferences.json"), "not json{");
        var r = AppProcess.Run("--headless", "--frames", "30", "--data-dir", data);
        Assert.True(r.Exit == 0, $"exit {r.Exit}: {r.Err}");
        Assert.Contains("warning: Preferences file", r.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("error", r.Err, StringComparison.Ordinal);
    }
}

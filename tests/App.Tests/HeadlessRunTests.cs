/*
 * Starts the game as a separate process through AppProcess.Run and judges it by what a caller can
 * see: the exit code, the two output streams, the JSON report and the files left on disk. The exit
 * codes checked are 0 for success, 1 for an error, 2 for unusable options, 3 for a scenario that
 * times out and 4 for no display. Tests that need files make their own temporary folder and delete
 * it as their last step, so a failed assertion leaves it behind for inspection. Where a run must
 * stop early, the data folder is left uncreated beforehand, and its absence afterwards shows that
 * the game did not start.
 */
using System.Text.Json;

namespace TapeToss.App.Tests;

public sealed class HeadlessRunTests
{
    /// <summary>
    /// The two reports are compared as text, so anything that differs between runs with the same
    /// seed, such as a clock time or the report's own path, would fail the test.
    /// </summary>
    [Fact]
    public void A_headless_run_boots_the_start_up_scene_loads_the_level_and_two_runs_give_the_same_report()
    {
        var dir = AppProcess.TempDir();
        var a = Path.Combine(dir, "a.json");
        var b = Path.Combine(dir, "b.json");
        var first = AppProcess.Run("--headless", "--seed", "1", "--report", a);
        var second = AppProcess.Run("--headless", "--seed", "1", "--report", b);
        Assert.True(first.Exit == 0, first.Err);
        Assert.Equal(0, second.Exit);
        Assert.Equal(File.ReadAllText(a), File.ReadAllText(b));
        using var doc = JsonDocument.Parse(File.ReadAllText(a));
        var scenes = doc.RootElement.GetProperty("events").EnumerateArray()
            .Where(e => e.GetProperty("type").GetString() == "sceneLoaded")
            .Select(e => e.GetProperty("scene").GetString())
            .ToList();
        // The events are read in report order, and only the first two scene loads are pinned;
        // later loads would not fail the test.
        Assert.Equal("scenes/Startup.json", scenes[0]);
        Assert.Equal("scenes/Level01.json", scenes[1]);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The params array lets rows differ in length: the second row reaches the program as two
    /// arguments, "--frames" and "many".
    /// </summary>
    [Theory]
    [InlineData("--no-such-option")]
    [InlineData("--frames", "many")]
    public void Unknown_or_malformed_options_print_usage_and_exit_2(params string[] args)
    {
        var r = AppProcess.Run(args);
        Assert.Equal(2, r.Exit);
        // No row passes --headless itself, so finding it shows that the option list was printed;
        // either stream will do here.
        Assert.Contains("--headless", r.Out + r.Err, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row is split at its spaces, so a value must not contain one. The limits in the messages
    /// are those of int and ulong. 1e40 fits a double but is beyond float's largest value, about
    /// 3.4e38, and has to be refused as not finite. Rows with a shortened message check only that
    /// part of it.
    /// </summary>
    [Theory]
    [InlineData("--frames 99999999999", "--frames expects a whole number of frames from 1 to 2147483647, not '99999999999'")]
    [InlineData("--frames 0", "--frames expects a whole number")]
    [InlineData("--seed abc", "--seed expects a whole number from 0 to 18446744073709551615, not 'abc'")]
    [InlineData("--seed -1", "--seed expects a whole number")]
    [InlineData("--safe-area NaN,0,1e40,-5", "--safe-area expects four finite numbers x,y,w,h in window pixels, not 'NaN,0,1e40,-5'")]
    [InlineData("--safe-area 0,0,1e40,100", "--safe-area expects four finite numbers")]
    [InlineData("--safe-area 0,-5,100,100", "--safe-area expects x and y of 0 or more and a width and height above 0")]
    [InlineData("--safe-area 0,0,0,100", "--safe-area expects x and y of 0 or more and a width and height above 0")]
    [InlineData("--safe-area 1,2,3", "--safe-area expects four finite numbers")]
    [InlineData("--window 10x10", "--window expects WxH in pixels")]
    [InlineData("--level 0", "--level expects a level number from 1 to 2147483647, not '0'")]
    [InlineData("--level 2147483648", "--level expects a level number from 1 to 2147483647, not '2147483648'")]
    [InlineData("--level two", "--level expects a level number")]
    public void Option_values_that_cannot_be_used_say_in_words_what_is_expected_and_exit_2(string args, string message)
    {
        var r = AppProcess.Run(["--headless", .. args.Split(' ')]);
        Assert.Equal(2, r.Exit);
        Assert.Contains(message, r.Err, StringComparison.Ordinal);
        // An exception's type name, such as System.FormatException, would show up here if the raw
        // error were printed instead of the worded one.
        Assert.DoesNotContain("System.", r.Out + r.Err, StringComparison.Ordinal);
        // The message must be on the error stream and the usage on standard output, which is
        // stricter than the test above.
        Assert.Contains("--headless", r.Out, StringComparison.Ordinal);
    }

    [Fact]
    public void Level_N_starts_through_the_start_up_scene_at_level_N_and_leaves_the_saved_index_as_it_was()
    {
        var dir = AppProcess.TempDir();
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "preferences.json");
        // The saved index differs from the level asked for, so a run that followed the save would
        // load another scene than Level20.
        File.WriteAllText(prefs, """{ "CurrentLevelIndex": 3 }""");
        var report = Path.Combine(dir, "r.json");
        var r = AppProcess.Run("--headless", "--level", "20", "--frames", "30", "--report", report, "--data-dir", data);
        Assert.True(r.Exit == 0, r.Err);
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        var events = doc.RootElement.GetProperty("events").EnumerateArray().ToList();
        var scenes = events.Where(e => e.GetProperty("type").GetString() == "sceneLoaded").Select(e => e.GetProperty("scene").GetString()).ToList();
        // The whole list is compared: a detour through the saved level, or a second load, would
        // fail.
        Assert.Equal(["scenes/Startup.json", "scenes/Level20.json"], scenes);
        // Not every event need have an "operation", hence TryGetProperty; GetProperty would throw
        // on one without it.
        var start = Assert.Single(events, e => e.TryGetProperty("operation", out var op) && op.GetString() == "TrackLevelStart");
        Assert.Equal(20, start.GetProperty("level").GetInt32());
        // Compared as text, so even rewriting the file with the same value in another layout would
        // fail.
        Assert.Equal("""{ "CurrentLevelIndex": 3 }""", File.ReadAllText(prefs));
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// The saved index counts from zero: index 1 leads to Level02, which ends the first run with 0.
    /// The second run has no saved index and does not reach Level03 within its 1 second, giving 3.
    /// The third clicks a path that names nothing at 0.1, well before its end at 1, giving 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "saved": { "CurrentLevelIndex": 1 }, "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Level02.json" }, "timeout": 2 } }""", 0)]
    [InlineData("""{ "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Level03.json" }, "timeout": 1 } }""", 3)]
    [InlineData("""{ "actions": [ { "at": 0.1, "click": "Nothing/Here" } ], "until": { "time": 1 } }""", 1)]
    public void A_scenario_exits_0_when_its_condition_is_reached_3_on_timeout_and_1_on_an_error(string scenario, int exit)
    {
        var dir = AppProcess.TempDir();
        var file = Path.Combine(dir, "run.scenario.json");
        File.WriteAllText(file, scenario);
        var r = AppProcess.Run("play", "--headless", "--scenario", file, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == r.Exit, $"exit {r.Exit}: {r.Err}");
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("""{ "seed": "abc" }""", "entry \"seed\": expected a whole number")]
    [InlineData("""{ "actions": [ { "at": 1, "drag": { "from": [0, 0] } } ] }""", "entry \"actions[0].drag\" needs \"from\" and \"to\"")]
    [InlineData("""{ "closeAdsAfter": { "rewarded": 3 } }""", "entry \"closeAdsAfter\" belongs in \"services\" now")]
    [InlineData("""{ "services": { "closeAdsAfter": { "rewarded": "3" } } }""", "entry \"services.closeAdsAfter.rewarded\": expected a number")]
    public void A_wrong_scenario_entry_exits_1_with_the_file_and_entry_and_leaves_the_saved_values_alone(string scenario, string message)
    {
        var dir = AppProcess.TempDir();
        var file = Path.Combine(dir, "bad.scenario.json");
        File.WriteAllText(file, scenario);
        var data = Path.Combine(dir, "data");
        Directory.CreateDirectory(data);
        var prefs = Path.Combine(data, "preferences.json");
        File.WriteAllText(prefs, """{ "CurrentLevelIndex": 3 }""");
        // The same file is run headless and with a screenshot, since both ways of starting must
        // report the entry alike. The saved values are checked once, after both.
        foreach (var mode in new[] { "--headless", "--screenshot" })
        {
            string[] args = mode == "--headless" ? ["--headless", "--scenario", file, "--data-dir", data] : ["--scenario", file, "--data-dir", data, "--screenshot", Path.Combine(dir, "s.png")];
            var r = AppProcess.Run(args);
            Assert.True(r.Exit == 1, $"{mode}: exit {r.Exit}: {r.Err}");
            Assert.Contains($"error: {file}: {message}", r.Err, StringComparison.Ordinal);
            // Lines of a .NET stack trace begin with this text.
            Assert.DoesNotContain("   at ", r.Err, StringComparison.Ordinal);
        }
        Assert.Equal("""{ "CurrentLevelIndex": 3 }""", File.ReadAllText(prefs));
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--headless")]
    [InlineData("--screenshot")]
    public void A_report_path_that_cannot_be_written_stops_the_run_before_its_first_frame(string mode)
    {
        var dir = AppProcess.TempDir();
        // A regular file stands where the report's folder would have to be, so the path cannot be
        // written whatever rights the user running the tests has.
        File.WriteAllText(Path.Combine(dir, "file"), "a file, not a folder");
        var report = Path.Combine(dir, "file", "r.json");
        var data = Path.Combine(dir, "data");
        string[] args = mode == "--headless" ? ["--headless", "--report", report, "--data-dir", data] : ["--report", report, "--data-dir", data, "--screenshot", Path.Combine(dir, "s.png")];
        var r = AppProcess.Run(args);
        Assert.True(r.Exit == 1, $"exit {r.Exit}: {r.Err}");
        Assert.Contains($"error: the report '{report}' cannot be written", r.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("   at ", r.Err, StringComparison.Ordinal);
        Assert.False(Directory.Exists(data), "the run started");
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("--headless", "--report")]
    [InlineData("--window", "--report")]
    [InlineData("--window", "--screenshot")]
    public void A_report_or_screenshot_that_leads_to_a_named_pipe_is_refused_in_one_line_before_the_first_frame(string mode, string option)
    {
        // Named pipes made with mkfifo are not available on Windows, so there the test passes
        // without checking anything.
        if (OperatingSystem.IsWindows())
        {
            return;
        }
        var dir = AppProcess.TempDir();
        var pipe = Path.Combine(dir, "pipe");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", pipe))
        {
            mkfifo.WaitForExit();
        }
        // The option is given the link, not the pipe, so the program must follow the link to
        // notice. Opening a pipe for writing normally blocks until something reads it, which would
        // hang the run.
        var link = Path.Combine(dir, "out.png");
        File.CreateSymbolicLink(link, pipe);
        var data = Path.Combine(dir, "data");
        List<string> args = [option, link, "--data-dir", data];
        // The window is the default, so "--window" in a row only names the mode and is not passed
        // on.
        if (mode == "--headless")
        {
            args.Add("--headless");
        }
        // No display is needed: the window is never opened.
        var r = AppProcess.Run(new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" }, [.. args]);

        Assert.True(r.Exit == 1, $"exit {r.Exit}: {r.Err}");
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        // Cutting the first two characters turns "--report" into "report", the word used in the
        // message.
        Assert.Equal($"error: the {option[2..]} '{link}' leads to '{pipe}', which is a named pipe, not a regular file: it is not replaced", line.TrimEnd('\r'));
        Assert.False(Directory.Exists(data), "the run started");
        // LinkTarget is null for an ordinary file, so this fails if the link was replaced by an
        // output file.
        Assert.NotNull(new FileInfo(link).LinkTarget);
        Directory.Delete(dir, true);
    }

    [Theory]
    [InlineData("", "DISPLAY is not set")]
    [InlineData(":54321", "DISPLAY ':54321' names no running X server")]
    [InlineData("nonsense", "DISPLAY 'nonsense' is not of the form [host]:N")]
    public void Without_a_display_the_window_is_not_opened_one_line_points_to_headless_and_the_exit_code_is_4(string display, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        var dir = AppProcess.TempDir();
        var data = Path.Combine(dir, "data");
        // Both variables are set, so a display inherited from the machine running the tests cannot
        // be picked up. The ":54321" row relies on no X server running under that number.
        var env = new Dictionary<string, string> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = "" };
        var r = AppProcess.Run(env, "--data-dir", data);
        Assert.True(r.Exit == 4, $"exit {r.Exit}: {r.Err}");
        var line = Assert.Single(r.Err.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: no display was found ({reason}); --headless runs the game without one.", line);
        Assert.False(Directory.Exists(data), "the game started without a display");
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_headless_run_without_a_data_folder_never_touches_the_players_folder()
    {
        var home = AppProcess.TempDir();
        // All the places a player's folder could be derived from point into the temporary folder,
        // so a stray write is caught below and does not reach real saved games.
        var env = new Dictionary<string, string> { ["TAPETOSS_DATA_DIR"] = Path.Combine(home, "player"), ["XDG_DATA_HOME"] = home, ["HOME"] = home };
        var r = AppProcess.Run(env, "--headless", "--frames", "10");
        Assert.Equal(0, r.Exit);
        Assert.False(Directory.Exists(Path.Combine(home, "player")));
        Assert.False(Directory.Exists(Path.Combine(home, "tapetoss")));
        Directory.Delete(home, true);
    }

    [Fact]
    public void Validate_passes_on_the_shipped_content()
    {
        // Both streams go into the failure message, so a failing run shows what validate printed.
        var r = AppProcess.Run("validate");
        Assert.True(r.Exit == 0, r.Out + r.Err);
    }
}

/*
 * Runs the game as a separate process that leaves two pictures in a temporary folder, fresh.png
 * and shown.png, and judges the run by them. StartInfo builds the command line for all three
 * tests. The theory plays a scripted scenario through Run, while the other two tests start the
 * process themselves, because they must act on the live window through xdotool before the run
 * ends. AssertSame then compares the two pictures, and Counts reads from the game's log how many
 * frames were drawn and skipped. The class is in the Window collection, so xUnit does not run it
 * in parallel with that collection's other tests.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace TapeToss.App.Tests;

/// <summary>
/// The window skips frames that would show what it already shows. These runs end right after scripted changes, some
/// with idle frames after them, and compare what X shows in the window with the same moment drawn afresh
/// (<c>--shown</c> and <c>--screenshot</c>): a skip that hid a change leaves an older picture on screen.
/// </summary>
[Collection("Window")]
public partial class SkippedFrameTests
{
    /// <summary>
    /// This and the next two constants are bare JSON members without outer braces, so that they can
    /// be joined with commas into a scenario body, which the test wraps in one object.
    /// </summary>
    private const string Level2 = "\"level\": \"scenes/Level02.json\"";
    private const string TapeShowcase = "\"scene\": \"showcase/Tape.json\"";
    private const string NoActions = "\"actions\": []";
    private const string Gear = "Level Flow/Controls Screen/Settings/Safe Area/Gear Button";
    private const string SoundSwitch = "Level Flow/Controls Screen/Settings/Panel/Card/Sound Switch";
    /// <summary>
    /// The drag starts at 0.5 s and lasts 0.3 s, so the pointer lets go at 0.8 s. A run ending at
    /// 0.9 s therefore catches the strip 0.1 s after release, and one ending at 6 s leaves it over
    /// five seconds to settle.
    /// </summary>
    private const string Throw = """{ "at": 0.5, "drag": { "from": [0.5, 0.45], "to": [0.5, 0.8], "duration": 0.3 } }""";

    /// <summary>(what changes, the scenario's body, whether idle frames come after the last change and must have been skipped)</summary>
    public static TheoryData<string, string, bool> Changes => new()
    {
        { "nothing moves in the level", $$"""{{Level2}}, {{NoActions}}, "until": { "time": 2 }""", true },
        { "the settings panel mid-tween", $$"""{{Level2}}, "actions": [ { "at": 0.5, "click": "{{Gear}}" } ], "until": { "time": 0.65 }""", false },
        { "the settings panel settled", $$"""{{Level2}}, "actions": [ { "at": 0.5, "click": "{{Gear}}" } ], "until": { "time": 2.5 }""", true },
        { "the sound switch turned off", $$"""{{Level2}}, "actions": [ { "at": 0.5, "click": "{{Gear}}" }, { "at": 2.0, "click": "{{SoundSwitch}}" } ], "until": { "time": 3.5 }""", true },
        { "a button held down", $$"""{{Level2}}, "actions": [ { "at": 0.5, "press": [0.1, 0.93] } ], "until": { "time": 1.5 }""", true },
        { "a held button left by the pointer", $$"""{{Level2}}, "actions": [ { "at": 0.5, "press": [0.1, 0.93] }, { "at": 1.0, "move": [0.5, 0.5] } ], "until": { "time": 2.0 }""", true },
        { "a strip in flight", $$"""{{TapeShowcase}}, "actions": [ {{Throw}} ], "until": { "time": 0.9 }""", false },
        { "a strip stuck and asleep", $$"""{{TapeShowcase}}, "actions": [ {{Throw}} ], "until": { "time": 6 }""", true },
        { "the tutorial hand looping", $$"""{{NoActions}}, "until": { "time": 2.3 }""", false },
    };

    /// <summary>
    /// The change's name only labels failures; the body decides what is played.
    /// </summary>
    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void What_the_window_shows_equals_the_moment_drawn_afresh(string change, string body, bool idleAfter)
    {
        string dir = AppProcess.TempDir();
        string scenario = Path.Combine(dir, "s.scenario.json");
        File.WriteAllText(scenario, $$"""{ "seed": 1, {{body}} }""");
        (string fresh, string shown, string err) = Run(dir, ["--scenario", scenario]);
        // The pictures are compared before the counts are checked, so a stale picture is reported
        // as such rather than as a matter of frame counts.
        AssertSame(change, fresh, shown, err);
        (long drawn, long skipped) = Counts(err);
        Assert.True(drawn > 0, err);
        // Without this check a run that skipped nothing would pass trivially, since a window drawn
        // every frame is never stale. Cases still moving at the end pass false, and their skipped
        // count is left unchecked.
        if (idleAfter)
        {
            Assert.True(skipped > 0, $"{change}: no frame was skipped ({drawn} drawn)");
        }
        // Reached only when the asserts above have passed: a failing case leaves its scenario and
        // pictures behind for inspection.
        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void After_a_resize_the_window_shows_the_frame_at_its_new_size()
    {
        string? xdotool = WindowDisplay.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "xdotool is not installed");
        string dir = AppProcess.TempDir();
        // A run with --shown is paced as play is: 360 frames are six seconds.
        var psi = StartInfo(dir, ["--level", "2", "--frames", "360"]);
        using var game = Process.Start(psi)!;
        // Both streams are drained while the game runs. If nobody read them, a full pipe would
        // block the game on a write and it would not exit. Standard output is read only for that
        // reason, and its text is dropped.
        var stderr = game.StandardError.ReadToEndAsync();
        _ = game.StandardOutput.ReadToEndAsync();
        // Wait for the window (and a few idle frames), then make it wider and shorter.
        string window = WaitForWindow(xdotool!, game);
        Thread.Sleep(500);
        Tool(xdotool!, "windowsize", window, "600", "700");
        Assert.True(game.WaitForExit(120_000), "the game did not exit");
        string err = stderr.Result;
        Assert.True(game.ExitCode == 0, err);
        string fresh = Path.Combine(dir, "fresh.png"), shown = Path.Combine(dir, "shown.png");
        Png picture = Png.Load(shown);
        // Proves that the resize arrived before the last frame. Two matching pictures at the old
        // size would otherwise pass without testing anything.
        Assert.True((picture.Width, picture.Height) == (600, 700), $"the run ended before the resize: {picture.Width}×{picture.Height}\n{err}");
        AssertSame("a resize", fresh, shown, err);
        Directory.Delete(dir, true);
    }

    [WindowFact]
    public void A_quick_click_made_while_frames_are_skipped_lands_where_the_pointer_went()
    {
        string? xdotool = WindowDisplay.FindOnPath("xdotool");
        Assert.True(xdotool is not null, "xdotool is not installed");
        string dir = AppProcess.TempDir();
        // Output is taken line by line through events here, not with ReadToEndAsync, because the
        // test must react to a log line while the game is still running. At the pace given above,
        // 600 frames are ten seconds, and the wait and the click have to fit inside them.
        using var game = new Process { StartInfo = StartInfo(dir, ["--level", "2", "--frames", "600"]) };
        var log = new System.Collections.Concurrent.ConcurrentQueue<string>();
        using var levelUp = new ManualResetEventSlim();
        // Serves both streams, whose events can arrive on different threads at once, hence the
        // concurrent queue. Data is null when a stream ends.
        void Line(object? sender, DataReceivedEventArgs e)
        {
            if (e.Data is { } line)
            {
                log.Enqueue(line);
                if (line.Contains("First level frame", StringComparison.Ordinal))
                {
                    levelUp.Set();
                }
            }
        }
        game.OutputDataReceived += Line;
        game.ErrorDataReceived += Line;
        game.Start();
        game.BeginOutputReadLine();
        game.BeginErrorReadLine();
        string window = WaitForWindow(xdotool!, game);
        // Once the level is up (a loaded machine takes its time) and idle (frames skipped), move onto the gear and
        // click at once, press and release together.
        Assert.True(levelUp.Wait(60_000), "the level never came up");
        Thread.Sleep(2500);
        // Move and click go in one xdotool call, so that no second process start gives the game
        // time to notice the pointer's new place before the press. The position is in pixels
        // relative to the window.
        Tool(xdotool!, "mousemove", "--window", window, "52", "65", "click", "1");
        Assert.True(game.WaitForExit(120_000), "the game did not exit");
        // The overload with a timeout can return before the last output events have been handled;
        // this one waits for them too, so the log is complete when it is joined below.
        game.WaitForExit();
        string err = string.Join("\n", log);
        Assert.True(game.ExitCode == 0, err);
        Png png = Png.Load(Path.Combine(dir, "fresh.png"));
        // The settings panel's cream card, centred.
        (byte r, byte g, byte b) = png.At(100, 610);
        Assert.True(r > 240 && g > 235 && b > 220, $"no settings panel: {(r, g, b)} at the card\n{err}");
        Directory.Delete(dir, true);
    }

    private static string WaitForWindow(string xdotool, Process game)
    {
        string window = "";
        // Polls up to 200 times with a 100 ms pause, so for at least 20 seconds, and gives up
        // early if the game exits. Empty search output splits into one empty string, which keeps
        // the loop going; of several matches the first line is taken.
        for (int i = 0; i < 200 && window.Length == 0 && !game.HasExited; i++)
        {
            Thread.Sleep(100);
            window = Tool(xdotool, "search", "--pid", game.Id.ToString(CultureInfo.InvariantCulture), "--name", "Tape Toss").Split('\n')[0].Trim();
        }
        Assert.False(window.Length == 0, "the game's window did not show up");
        return window;
    }

    private static (string Fresh, string Shown, string Err) Run(string dir, string[] args)
    {
        using var game = Process.Start(StartInfo(dir, args))!;
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(120_000))
        {
            // Kills the child processes as well, so that a hung game does not outlive the test and
            // keep its window on the display.
            game.Kill(true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        Assert.True(game.ExitCode == 0, stdout.Result + stderr.Result);
        return (Path.Combine(dir, "fresh.png"), Path.Combine(dir, "shown.png"), stderr.Result);
    }

    private static ProcessStartInfo StartInfo(string dir, string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(AppProcess.AppDll);
        // The caller's arguments come first, then the outputs. The two picture names are fixed
        // here, and Run and the tests rely on them when they load the files. The data folder lies
        // inside the same temporary folder, so runs do not share saved settings.
        foreach (string a in (string[])[.. args, "--screenshot", Path.Combine(dir, "fresh.png"), "--shown", Path.Combine(dir, "shown.png"), "--data-dir", Path.Combine(dir, "d")])
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        // Makes the run say how many frames it drew and skipped.
        psi.Environment["TAPETOSS_GL_LOG"] = "1";
        return psi;
    }

    private static void AssertSame(string change, string freshPath, string shownPath, string err)
    {
        Png fresh = Png.Load(freshPath), shown = Png.Load(shownPath);
        // Checked first because the loops below use the fresh picture's size to index both
        // pictures.
        Assert.True((fresh.Width, fresh.Height) == (shown.Width, shown.Height), $"{change}: sizes {fresh.Width}×{fresh.Height} and {shown.Width}×{shown.Height}");
        int differing = 0;
        (int X, int Y) first = (-1, -1);
        for (int y = 0; y < fresh.Height; y++)
        {
            for (int x = 0; x < fresh.Width; x++)
            {
                // Pixels must match exactly, with no tolerance: both pictures come from the same
                // run and moment, so even a small difference counts.
                if (fresh.At(x, y) != shown.At(x, y))
                {
                    differing++;
                    // A negative X marks that nothing has been found yet. Only the first
                    // difference in row order is kept, to give the failure message a place to
                    // look.
                    first = first.X < 0 ? (x, y) : first;
                }
            }
        }
        if (differing > 0)
        {
            Assert.Fail($"{change}: {differing} pixels differ between the screen and a fresh frame, first at {first}: screen {shown.At(first.X, first.Y)}, fresh {fresh.At(first.X, first.Y)}\n{Counts(err)}");
        }
    }

    private static (long Drawn, long Skipped) Counts(string err)
    {
        // A log line with "frames drawn 40, skipped 80" gives (40, 80). The line is written
        // because StartInfo sets the logging variable; without it this assert fails.
        Match m = CountsLine().Match(err);
        Assert.True(m.Success, $"no frame counts in the run's output:\n{err}");
        return (long.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), long.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static string Tool(string path, params string[] args)
    {
        var psi = new ProcessStartInfo(path) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (string a in args)
        {
            psi.ArgumentList.Add(a);
        }
        psi.Environment["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY") ?? "";
        using var p = Process.Start(psi)!;
        // Output is read to its end before waiting for the exit, so a full pipe cannot hold the
        // tool up. The exit code is not examined: a search without a match simply returns empty
        // text, which WaitForWindow takes as a reason to try again.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        return output;
    }

    /// <summary>
    /// The expression's body is generated at build time, which is why both this method and the
    /// class are partial.
    /// </summary>
    [GeneratedRegex(@"frames drawn (\d+), skipped (\d+)")]
    private static partial Regex CountsLine();
}

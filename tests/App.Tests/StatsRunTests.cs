/*
 * Checks the timing figures in three places: the report of a headless process, the text built from
 * FrameStats, and the overlay as drawn in a window. The process tests start the game through
 * AppProcess and read its report with Events, or its picture with Png. The others run in the test
 * process, where FrameStats.Attach ties the figures to a runtime and StatsOverlay turns them into
 * text. The last test measures memory as well, so it warms up first and keeps the work of a second
 * thread out of its count.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using TapeToss.App.Windowed;
using TapeToss.Engine.Core;
using TapeToss.Engine.Diagnostics;
using TapeToss.Engine.Rendering;

namespace TapeToss.App.Tests;

/// <summary>--stats: the frameStats event at the end of a report, the start-up clock line and the overlay.</summary>
public sealed class StatsRunTests
{
    internal static List<JsonElement> Events(string reportPath)
    {
        using var doc = JsonDocument.Parse(File.ReadAllText(reportPath));
        // The document is disposed on return, so each element is cloned to outlive it, and ToList
        // does the cloning before that happens.
        return doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.Clone()).ToList();
    }

    [Fact]
    public void A_headless_run_with_stats_ends_its_report_with_the_frame_and_step_figures_and_logs_the_first_level_frame()
    {
        string dir = AppProcess.TempDir();
        try
        {
            string plain = Path.Combine(dir, "plain.json"), timed = Path.Combine(dir, "timed.json");
            // Both runs share seed and frame count and differ only in --stats and the report path,
            // so their events can be compared as raw text.
            var a = AppProcess.Run("--headless", "--seed", "1", "--frames", "30", "--report", plain);
            var b = AppProcess.Run("--headless", "--seed", "1", "--frames", "30", "--report", timed, "--stats");
            Assert.True(a.Exit == 0 && b.Exit == 0, a.Err + b.Err);
            Assert.Matches(@"First level frame \d+\.\d{3} s after process start \(scenes/Level01\.json\)", b.Out);

            List<JsonElement> without = Events(plain), with = Events(timed);
            Assert.DoesNotContain(without, e => e.GetProperty("type").GetString() == "frameStats");
            // The same run, plus one last event.
            Assert.Equal(without.Select(e => e.GetRawText()), with.Take(with.Count - 1).Select(e => e.GetRawText()));
            JsonElement stats = with[^1];
            Assert.Equal("frameStats", stats.GetProperty("type").GetString());
            Assert.Equal(30, stats.GetProperty("frames").GetInt32());
            // Steps and frames differ because physics has its own fixed step: 25 steps in 30
            // frames fits 0.5 s of play, at 60 frames a second and 0.02 s a step.
            Assert.Equal(25, stats.GetProperty("steps").GetInt32());
            double mean = stats.GetProperty("meanFrameMs").GetDouble(), p99 = stats.GetProperty("p99FrameMs").GetDouble(), worst = stats.GetProperty("worstFrameMs").GetDouble();
            // Real times vary from run to run, so only their order is checked: the mean is above
            // zero, and neither it nor the 99% figure exceeds the worst frame.
            Assert.True(mean > 0 && mean <= worst && p99 <= worst, $"mean {mean}, 99% {p99}, worst {worst}");
            Assert.True(stats.GetProperty("clothStepMs").GetDouble() >= 0 && stats.GetProperty("physicsStepMs").GetDouble() >= 0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_overlay_text_reads_the_published_figures()
    {
        // No frame is run, so every measured figure still reads zero. The 17 is the draw call
        // count handed to Format, which must come out in the last line.
        using var world = new Engine.Hosting.Runtime(new Engine.Hosting.RuntimeOptions { ConsoleLog = false });
        FrameStats stats = FrameStats.Attach(world);
        string text = StatsOverlay.Format(new StringBuilder(), stats, 17);
        string[] lines = text.Split('\n');
        Assert.Equal(4, lines.Length);
        Assert.Equal("0 fps  0.00 ms (worst 0.00)", lines[0]);
        Assert.Equal("cloth 0.000 ms  0 particles", lines[1]);
        Assert.Equal("0 colliders  17 draw calls", lines[3]);
    }
}

/// <summary>
/// Classes in the same xUnit collection do not run in parallel with each other, which keeps their
/// windows from being open at the same time.
/// </summary>
[Collection("Window")]
public sealed class StatsOverlayWindowTests
{
    [WindowFact]
    public void With_stats_the_window_shows_the_overlay_in_its_upper_left_corner_and_its_report_ends_with_frameStats()
    {
        string dir = AppProcess.TempDir();
        try
        {
            string shot = Path.Combine(WindowRun.ShotDir, "stats-overlay.png"), report = Path.Combine(dir, "r.json");
            var env = new Dictionary<string, string> { ["DISPLAY"] = Environment.GetEnvironmentVariable("DISPLAY")! };
            var r = AppProcess.Run(env, "--stats", "--screenshot", shot, "--frames", "40", "--report", report, "--data-dir", Path.Combine(dir, "data"));
            Assert.True(r.Exit == 0, r.Err);
            Png png = Png.Load(shot);
            // A dark panel over the sky, holding light text.
            int dark = 0, light = 0;
            // The area is 148 by 48 pixels, 7104 in all, so the panel must darken over two fifths
            // of it. Sums from 400 to 600 count as neither dark nor light, which leaves out plain
            // sky at about 570.
            for (int y = 2; y < 50; y++)
            {
                for (int x = 2; x < 150; x++)
                {
                    (byte cr, byte cg, byte cb) = png.At(x, y);
                    int sum = cr + cg + cb;
                    dark += sum < 400 ? 1 : 0;   // the sky is about 570
                    light += sum > 600 ? 1 : 0;
                }
            }
            Assert.True(dark > 3000, $"panel pixels: {dark}");
            Assert.True(light > 300, $"text pixels: {light}");
            (byte sr, byte sg, byte sb) = png.At(png.Width - 10, 10);
            Assert.True(sb > 200 && sr < 200, "the sky is left alone beside the panel");
            Assert.Equal("frameStats", StatsRunTests.Events(report)[^1].GetProperty("type").GetString());
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [WindowFact]
    public void Drawing_the_overlay_between_two_republished_figures_allocates_nothing()
    {
        using var run = new WindowRun(540, 960);
        new SceneObject("Camera").AddComponent<Camera>().Transform.Position = new Vector3(0, 3, -8);
        FrameStats stats = FrameStats.Attach(run.Runtime);
        var overlay = new StatsOverlay { Visible = true };
        // Repeats the drawing order of a frame: the scene first, then the overlay over it, both
        // between BeginDrawing and EndDrawing.
        void Frame()
        {
            Raylib_cs.Raylib.BeginDrawing();
            run.Runtime.Frame(1f / 60f);
            overlay.Draw(run.Device, stats, run.Renderer.LastDrawCalls, run.Window.Width, run.Window.Height);
            Raylib_cs.Raylib.EndDrawing();
        }
        // Other runs in the process (a full test run has many) use the shared font meanwhile, from threads of their own and
        // with other content folders: laying out new letters, which the overlay's next draw uploads.
        int asked = 0, answered = 0;
        // The two counters pass turns between the threads: the test raises asked to n, this thread
        // lays out letter n and then sets answered to n. Both sides use Volatile, so each sees the
        // other's latest count.
        var other = new Thread(() =>
        {
            for (int n = 1; n <= 6; n++)
            {
                while (Volatile.Read(ref asked) < n)
                {
                    Thread.Yield();
                }
                // Adding n to the char gives the code points U+00C1 to U+00C6, a different letter
                // each round, so there is new layout work every time.
                _ = Engine.UI.Font.Default.GetGlyph('À' + n);
                Volatile.Write(ref answered, n);
            }
        }) { IsBackground = true };
        other.UnsafeStart(); // without this flow's context: no runtime is current there, as on another run's thread
        // Five frames go by uncounted, so that what is allocated on first use does not fall into
        // the measurement.
        for (int i = 0; i < 5; i++)
        {
            Frame();
        }
        // This counter covers the calling thread only, so what the other thread allocates for its
        // letters is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 60; i++)
        {
            // True at i = 0, 10, up to 50, which gives n = 1 to 6 and matches the six rounds of
            // the other thread. Change one loop without the other and a wait may never end.
            if (i % 10 == 0)
            {
                int n = (i / 10) + 1;
                Volatile.Write(ref asked, n);
                // Waiting here guarantees that the new letter is laid out before the next draw, so
                // the upload falls within a counted frame.
                while (Volatile.Read(ref answered) < n)
                {
                    Thread.Yield();
                }
            }
            Frame();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Shows that the overlay did build its text, so the zero above does not come from an
        // overlay that drew nothing.
        Assert.Contains("draw calls", overlay.Text, StringComparison.Ordinal);
    }
}

/*
 * Runs a headless game that reloads its scene hundreds of times and checks how many report events
 * stay in memory. Restarter drives the reloads from the end of each frame, and FrameCounter passes
 * the frame count out to the test. The four cases combine a report file with a stop condition,
 * because either one makes the run create a MemoryReport, but only the file makes it keep events.
 * The setup callback captures that report so it can be inspected after the run has ended.
 */
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Tests.Hosting;

/// <summary>A headless run keeps report events only for a report file, however long it runs and however often it restarts.</summary>
public sealed class HeadlessReportMemoryTests : IDisposable
{
    private const int Restarts = 400;
    private const int FramesPerRestart = 10;

    private readonly TempContent content = new(
        ("scenes/Level.json", """{ "objects": [ { "name": "Box" } ] }"""),
        ("scenes/Other.json", """{ "objects": [ { "name": "End" } ] }"""));

    public void Dispose() => content.Dispose();

    // Reloads the level every few frames, as a player restarting it would, then loads the other scene.
    private sealed class Restarter : IFrameSystem
    {
        private int frames;

        void IFrameSystem.EndOfFrame()
        {
            if (++frames % FramesPerRestart == 0)
            {
                // The 10th to the 3990th frame ask for the level 399 times. At frame 4000 the
                // quotient is 400, no longer below Restarts, so the other scene is loaded.
                SceneManager.LoadScene(frames / FramesPerRestart < Restarts ? "scenes/Level.json" : "scenes/Other.json");
            }
        }
    }

    private const string UntilOther = """
        { "scene": "scenes/Level.json", "until": { "event": "sceneLoaded", "where": { "scene": "scenes/Other.json" }, "timeout": 1000 } }
        """;

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void Events_are_kept_only_when_a_report_is_written(bool reportFile, bool stopCondition)
    {
        string? report = reportFile ? Path.Combine(content.Root, "report.json") : null;
        MemoryReport? kept = null;
        int frames = 0;
        // The limit of 4005 frames leaves five after the last load and ends before frame 4010,
        // where Restarter would load again.
        int exit = HeadlessHost.Run(
            new HeadlessOptions
            {
                ContentRoot = content.Root,
                ScenePath = "scenes/Level.json",
                Scenario = stopCondition ? Scenario.Parse(UntilOther) : null,
                Frames = (Restarts * FramesPerRestart) + 5,
                ReportPath = report,
                ConsoleLog = false,
            },
            rt =>
            {
                kept = rt.Report;
                rt.GetSystem<Restarter>();
                rt.GetSystem<FrameCounter>().Count = f => frames = f;
            });

        Assert.Equal(ExitCodes.Success, exit);
        if (stopCondition)
        {
            // The condition still sees the event it waits for, one frame after the load was asked for.
            Assert.Equal((Restarts * FramesPerRestart) + 1, frames);
        }
        if (reportFile)
        {
            Assert.NotNull(kept);
            // One load at the start, 399 restarts and the final other scene make 401.
            Assert.Equal(Restarts + 1, kept.Events.Count(e => e.Type == "sceneLoaded"));
            Assert.Contains("scenes/Other.json", File.ReadAllText(report!), StringComparison.Ordinal);
        }
        else
        {
            Assert.True(kept is null || kept.Events.Count == 0, $"{kept?.Events.Count} events kept without a report");
            // Without a file, a stop condition still needs a report object to watch events
            // through; with neither, none is created.
            Assert.Equal(stopCondition, kept is not null);
        }
    }

    private sealed class FrameCounter : IFrameSystem
    {
        private int frames;

        public Action<int>? Count { get; set; }

        void IFrameSystem.EndOfFrame() => Count?.Invoke(++frames);
    }
}

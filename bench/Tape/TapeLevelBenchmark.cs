using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeToss.Bench.Rendering;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;
using TapeToss.Game.Tape;

namespace TapeToss.Bench.Tape;

/// <summary>
/// The whole headless frame of the first level, started from the start-up scene as the game starts, with 20 strips thrown
/// by scripted drags and stuck around it (on the target, the floor, the block, the back wall; the Nonstick wall sends some
/// down to the floor): pointer input, rigid bodies, cloth with its collision report and the sticking handler, goal
/// triggers, the level run and its screens, the cloth meshes and the drawing model through a device that draws nothing.
/// No report is recorded, as when a player plays. Measured in three phases: in play (the level's win is held off so
/// that every strip is thrown), on the unlock screen once its fill has run (the skin's model drawn by its model view)
/// and on the victory screen with its stars set every frame.
/// </summary>
[MemoryDiagnoser]
public class TapeLevelBenchmark
{
    private Runtime runtime = null!;
    private readonly ScriptedPointer pointer = new();
    private readonly Engine.Storage.DataFolder data = Engine.Storage.DataFolder.CreateTemporary();

    /// <summary>The moments of the level run measured.</summary>
    public enum Phase
    {
        /// <summary>Play goes on with the strips stuck.</summary>
        Playing,

        /// <summary>The unlock screen, its fill done.</summary>
        Unlock,

        /// <summary>The victory screen, the stars popped in.</summary>
        Victory,
    }

    /// <summary>The phase measured.</summary>
    [Params(Phase.Playing, Phase.Unlock, Phase.Victory)]
    public Phase phase;

    /// <summary>Strips kept in the level when the frames are measured.</summary>
    public int StripCount { get; private set; }

    /// <summary>Particles of those strips pinned to something.</summary>
    public int PinnedParticles { get; private set; }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = Engine.Content.ContentDatabase.FindRoot(),
            DataFolder = data.Path,
            ConsoleLog = false,
            Seed = 1,
            Headless = true,
            ScreenWidth = 540,
            ScreenHeight = 960,
            Assemblies = [typeof(TapeGenerator).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
        });
        runtime.Pointer = pointer;
        var device = new NullRenderDevice();
        runtime.Renderer = new SceneRenderer(device);
        runtime.GetSystem<RenderSystem>().Device = device;
        runtime.Boot("scenes/Startup.json");
        Frames(30);
        var flow = FlowManager.I ?? throw new InvalidOperationException("the first level has no FlowManager");
        // Hold the win off so that all 20 strips are thrown: the level's goal no longer counts.
        flow.Enabled = false;
        flow.victoryTriggers.Clear();
        flow.Enabled = true;

        var rng = new Random(7);
        for (int i = 0; i < 20; i++)
        {
            float x = 0.2f + (0.6f * (float)rng.NextDouble());
            float y0 = 0.3f + (0.2f * (float)rng.NextDouble());
            float y1 = y0 + 0.25f + (0.15f * (float)rng.NextDouble());
            Drag(new Vector2(x, y0), new Vector2(x + (0.1f * ((float)rng.NextDouble() - 0.5f)), y1));
            Frames(20);
        }
        Frames(300);

        var gen = flow.tapeGenerator!;
        var core = gen.solver!.Core;
        StripCount = gen.TapeCount;
        foreach (var strip in gen.Tapes)
        {
            foreach (int p in strip.GetComponent<ClothActor>()!.SolverIndices)
            {
                PinnedParticles += core.Phases[p] == ParticlePhase.Pinned ? 1 : 0;
            }
        }
        Console.WriteLine($"// {StripCount} strips, {PinnedParticles} of {core.ParticleCount} particles pinned, {core.PinCount} pins");

        if (phase != Phase.Playing)
        {
            flow.CurrentStatus = FlowManager.Status.Victory;
            Frames((int)((flow.victoryUIAppearDelay + 2.5f) * 60f));
            if (flow.ActiveUIUnlockProgression is not { SceneObject.ActiveSelf: true })
            {
                throw new InvalidOperationException("the unlock screen did not come up");
            }
            if (phase == Phase.Victory)
            {
                flow.PressedNext();
                Frames(120);
            }
        }
    }

    /// <summary>
    /// <c>dotnet run -c Release --project bench -- tape-level</c>: sets the level up for each phase, then times 600 frames
    /// (TAPE_LEVEL_FRAMES overrides) by the clock and counts their allocations (a quick look; the benchmark proper is
    /// <c>--filter '*TapeLevel*'</c>).
    /// </summary>
    public static void Report()
    {
        foreach (Phase p in Enum.GetValues<Phase>())
        {
            var b = new TapeLevelBenchmark { phase = p };
            b.Setup();
            long before = GC.GetAllocatedBytesForCurrentThread();
            var watch = System.Diagnostics.Stopwatch.StartNew();
            int n = int.TryParse(Environment.GetEnvironmentVariable("TAPE_LEVEL_FRAMES"), out int f) ? f : 600;
            for (int i = 0; i < n; i++)
            {
                b.Frame();
            }
            watch.Stop();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine($"{p}: {watch.Elapsed.TotalMilliseconds * 1000 / n:F1} µs per frame, {(double)bytes / n:F1} B allocated per frame ({bytes} B in all) over {n} frames");
            b.Cleanup();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        data.Dispose();
    }

    [Benchmark]
    public void Frame()
    {
        pointer.BeginFrame();
        runtime.Frame(1f / 60f);
    }

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++)
        {
            Frame();
        }
    }

    private void Drag(Vector2 from, Vector2 to)
    {
        var screen = new Vector2(540, 960);
        pointer.Press(from * screen);
        Frame();
        for (int k = 1; k <= 12; k++)
        {
            pointer.MoveTo(Vector2.Lerp(from, to, k / 12f) * screen);
            Frame();
        }
        pointer.Release();
        Frame();
    }

    private T Find<T>()
        where T : Component
    {
        foreach (var root in runtime.Scenes.ActiveScene.RootObjects)
        {
            if (root.GetComponentInChildren<T>() is { } found)
            {
                return found;
            }
        }
        throw new InvalidOperationException($"no {typeof(T).Name} in the level");
    }
}

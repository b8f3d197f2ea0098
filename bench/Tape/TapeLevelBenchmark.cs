using System.Numerics;
using BenchmarkDotNet.Attributes;
using TapeToss.Engine.Cloth;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;
using TapeToss.Game.Tape;

namespace TapeToss.Bench.Tape;

/// <summary>
/// The whole headless frame of the first level with 20 strips thrown by scripted drags and stuck around it (on the target,
/// the floor, the block, the back wall; the Nonstick wall sends some down to the floor): pointer input, rigid bodies, cloth
/// with its collision report and the sticking handler, goal triggers, the cloth meshes and the drawing model through a
/// device that draws nothing. No report is recorded, as when a player plays.
/// </summary>
[MemoryDiagnoser]
public class TapeLevelBenchmark
{
    private Runtime runtime = null!;
    private readonly ScriptedPointer pointer = new();
    private readonly Engine.Storage.DataFolder data = Engine.Storage.DataFolder.CreateTemporary();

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
        runtime.Boot("scenes/Level01.json");
        Frames(30);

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

        var gen = Find<TapeGenerator>();
        var core = gen.solver!.Core;
        StripCount = gen.TapeCount;
        foreach (var strip in gen.Tapes)
        {
            foreach (int p in strip.GetComponent<ClothActor>()!.SolverIndices)
            {
                PinnedParticles += core.Phases[p] == 0 ? 1 : 0;
            }
        }
        Console.WriteLine($"// {StripCount} strips, {PinnedParticles} of {core.ParticleCount} particles pinned, {core.PinCount} pins");
    }

    /// <summary>
    /// <c>dotnet run -c Release --project bench -- tape-level</c>: sets the level up, then times 600 frames by the clock and
    /// counts their allocations (a quick look; the benchmark proper is <c>--filter '*TapeLevel*'</c>).
    /// </summary>
    public static void Report()
    {
        var b = new TapeLevelBenchmark();
        b.Setup();
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = System.Diagnostics.Stopwatch.StartNew();
        const int n = 600;
        for (int i = 0; i < n; i++)
        {
            b.Frame();
        }
        watch.Stop();
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"{watch.Elapsed.TotalMilliseconds * 1000 / n:F1} µs per frame, {(double)bytes / n:F1} B allocated per frame over {n} frames");
        b.Cleanup();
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

using BenchmarkDotNet.Attributes;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Game.Tape;

namespace TapeToss.Bench.Content;

/// <summary>
/// Reading a level file into objects, as a scene load does before the scene goes live: cold (every template and asset
/// read again from disk) and warm (templates and assets already cached, so only the scene file is read and built).
/// </summary>
[MemoryDiagnoser]
public class SceneLoadBenchmark
{
    private Runtime runtime = null!;
    private readonly Engine.Storage.DataFolder data = Engine.Storage.DataFolder.CreateTemporary();

    /// <summary>The level file read.</summary>
    [Params("scenes/Level01.json", "scenes/Level06.json")]
    public string level = "";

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
            Assemblies = [typeof(TapeGenerator).Assembly, typeof(Tolvan.SdkAssembly).Assembly],
        });
        runtime.Content.BuildScene(level, new Scene(runtime, level, -1));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        runtime.Dispose();
        data.Dispose();
    }

    [Benchmark]
    public int Cold()
    {
        runtime.Content.ClearCache();
        return runtime.Content.BuildScene(level, new Scene(runtime, level, -1)).Count;
    }

    [Benchmark]
    public int Warm() => runtime.Content.BuildScene(level, new Scene(runtime, level, -1)).Count;
}

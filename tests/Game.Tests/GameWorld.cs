using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;

namespace TapeToss.Game.Tests;

/// <summary>
/// A headless game runtime over the real content folder for one test: virtual clock at 60 frames per second,
/// scripted pointer, a temporary data folder, the log captured, process-wide state reset.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    private readonly DataFolder? folder;

    /// <param name="dataPath">A data folder to use and keep (null: a temporary one, removed at the end).</param>
    public GameWorld(ulong seed = 1, string? contentRoot = null, bool report = true, string? dataPath = null)
    {
        ProcessState.ResetForTests();
        folder = dataPath is null ? DataFolder.CreateTemporary() : null;
        DataPath = dataPath ?? folder!.Path;
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot,
            DataFolder = DataPath,
            Seed = seed,
            ConsoleLog = false,
            Report = report,
            Headless = true,
            Assemblies = [typeof(TapeToss.Game.Flow.LevelManager).Assembly, typeof(Tolvan.SdkAssembly).Assembly, typeof(GameWorld).Assembly],
        });
        Runtime.Logger.AddSink(LogCapture);
        Runtime.Pointer = Pointer;
        Runtime.Keys = Keys;
    }

    public Runtime Runtime { get; }

    public ScriptedPointer Pointer { get; } = new();

    public ScriptedKeys Keys { get; } = new();

    public CaptureLogSink LogCapture { get; } = new();

    public string DataPath { get; }

    public MemoryReport Report => Runtime.Report!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Pointer.BeginFrame();
            Keys.BeginFrame();
            Runtime.Frame(FrameTime);
        }
    }

    public void Advance(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessState.ResetForTests();
        folder?.Dispose();
    }
}

using System.Reflection;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Tests;

/// <summary>A headless runtime for one test: virtual clock, no window, no console noise, log captured.</summary>
public sealed class TestWorld : IDisposable
{
    public const float FrameTime = 1f / 60f;

    public TestWorld(string? contentRoot = null, ulong seed = 1, params Assembly[] assemblies)
    {
        Runtime = new Runtime(new RuntimeOptions
        {
            ContentRoot = contentRoot ?? FixtureContent.Root,
            Seed = seed,
            ConsoleLog = false,
            Report = true,
            Assemblies = assemblies.Length == 0 ? [typeof(TestWorld).Assembly] : assemblies,
        });
        Runtime.Logger.AddSink(LogCapture);
    }

    public Runtime Runtime { get; }

    public CaptureLogSink LogCapture { get; } = new();

    /// <summary>Runs <paramref name="frames"/> frames of 1/60 s.</summary>
    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    public void Advance(float seconds)
    {
        var frames = (int)MathF.Round(seconds / FrameTime);
        Step(frames);
    }

    public void Dispose() => Runtime.Dispose();
}

/// <summary>The small content folder the engine tests load from.</summary>
public static class FixtureContent
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Fixtures");
}

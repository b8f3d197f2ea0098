using System.Numerics;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Input;
using TapeToss.Engine.Logging;
using TapeToss.Engine.Storage;
using TapeToss.Engine.Timing;
using TapeToss.Engine.UI;
using TapeToss.Game.Flow;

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

    /// <summary>
    /// Null when the world was built with report set to false, despite the non-nullable type.
    /// </summary>
    public MemoryReport Report => Runtime.Report!;

    public void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            // Both input scripts move to the new frame before the runtime reads them.
            Pointer.BeginFrame();
            Keys.BeginFrame();
            Runtime.Frame(FrameTime);
        }
    }

    /// <summary>
    /// Rounds to the nearest frame: 2 seconds give 120 frames, while 0.005 seconds is 0.3 of a
    /// frame and runs none.
    /// </summary>
    public void Advance(float seconds) => Step((int)MathF.Round(seconds / FrameTime));

    /// <summary>One frame whose pointer is <paramref name="player"/>'s when given, the scripted pointer's queue otherwise.</summary>
    public void Frame(ScenarioPlayer? player)
    {
        if (player is null)
        {
            Pointer.BeginFrame();
        }
        else
        {
            player.BeforeFrame(Time.RealTimeAsDouble);
        }
        Keys.BeginFrame();
        Runtime.Frame(FrameTime);
    }

    /// <summary>Frames until <paramref name="done"/>, failing the test after <paramref name="timeout"/> seconds.</summary>
    public void FramesUntil(Func<bool> done, float timeout, ScenarioPlayer? player = null)
    {
        for (float t = 0f; !done(); t += FrameTime)
        {
            Assert.True(t < timeout, $"{SceneManager.ActiveScene.Path}: not reached within {timeout} s (at {Time.RealTime} s, {FlowManager.I?.CurrentStatus}, thrown {FlowManager.I?.TapeCountSpent})");
            Frame(player);
        }
    }

    /// <summary>Frames for <paramref name="seconds"/>, the last one reaching past it.</summary>
    public void FramesFor(float seconds)
    {
        for (float t = 0f; t < seconds; t += FrameTime)
        {
            Frame(null);
        }
    }

    /// <summary>A real press and release at the button's centre, through the pointer.</summary>
    public void Click(SceneObject button)
    {
        Assert.True(button.ActiveInHierarchy, button.Path + " is not shown");
        var r = button.GetComponent<UIRect>()!.ScreenRect;
        var centre = new Vector2(r.X + (r.Width / 2f), r.Y + (r.Height / 2f));
        Pointer.Press(centre);
        Frame(null);
        Pointer.Release(centre);
        Frame(null);
    }

    public void Dispose()
    {
        Runtime.Dispose();
        ProcessState.ResetForTests();
        folder?.Dispose();
    }
}

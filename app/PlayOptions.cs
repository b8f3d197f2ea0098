using System.Drawing;

namespace TapeToss.App;

/// <summary>The options of the play command, for both hosts.</summary>
public sealed record PlayOptions
{
    public bool Headless { get; init; }

    public string? ScenarioPath { get; init; }

    public string? ReportPath { get; init; }

    public ulong? Seed { get; init; }

    public string? DataDir { get; init; }

    public string? ScenePath { get; init; }

    /// <summary>Frames to run (headless without a stop condition; windowed with --screenshot).</summary>
    public int? Frames { get; init; }

    /// <summary>Window size in pixels (default 540×960).</summary>
    public Size? Window { get; init; }

    public string? ScreenshotPath { get; init; }

    public bool Gizmos { get; init; }

    /// <summary>A simulated safe area in window pixels from the lower-left.</summary>
    public RectangleF? SafeArea { get; init; }

    /// <summary>The advertising identifier for the run (--ad-id), handed to the outside services.</summary>
    public string? AdId { get; init; }

    /// <summary>Reload the current scene when its content files change.</summary>
    public bool Watch { get; init; }

    /// <summary>Show the frame stats from the start and end the report with a frameStats event.</summary>
    public bool Stats { get; init; }

    /// <summary>Draw and swap every frame in a window, also the frames that would show what the window already shows.</summary>
    public bool DrawEveryFrame { get; init; }

    /// <summary>
    /// With <see cref="ScreenshotPath"/>: where to save what the window shows on screen at the last frame (read back
    /// from the display); the screenshot is then that frame drawn afresh, shown, and read back from the display the same
    /// way, so the two compare pixel for pixel.
    /// </summary>
    public string? ShownPath { get; init; }

    /// <summary>The level number to start at (--level N, 1 the first), through the start-up scene; the saved level index stays as it is.</summary>
    public int? Level { get; init; }
}

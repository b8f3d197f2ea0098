namespace TapeToss.Engine.Rendering;

/// <summary>
/// An off-screen picture that a camera pass draws into and UI then shows (see <see cref="IOffscreenView"/>). The
/// device makes its GPU side on first use and remakes it when <see cref="Width"/> or <see cref="Height"/> change.
/// </summary>
public sealed class RenderTarget
{
    /// <summary>Width in pixels.</summary>
    public int Width { get; set; } = 1;

    /// <summary>Height in pixels.</summary>
    public int Height { get; set; } = 1;

    /// <summary>Camera passes drawn into it since it was made (tests and diagnostics).</summary>
    public int PassCount { get; internal set; }

    /// <summary>Backend data (the GPU texture); the engine never looks at it.</summary>
    public object? DeviceData { get; set; }
}

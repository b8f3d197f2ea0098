using TapeToss.Engine.Hosting;

namespace TapeToss.App.Tests;

/// <summary>
/// Whether window tests can run here: a display server that answers (what $DISPLAY names, as under xvfb-run), or
/// an Xvfb on the PATH that <see cref="DisplayFixture"/> starts for the test run. Without either, window tests are
/// skipped with the reason.
/// </summary>
public static class WindowDisplay
{
    private static readonly Lazy<(string? Problem, string? Xvfb)> State = new(() => (DisplayProbe.Problem(), FindOnPath("Xvfb")));

    /// <summary>Why window tests cannot run here, or null when they can.</summary>
    public static string? SkipReason => State.Value is { Problem: { } problem, Xvfb: null }
        ? $"Window test skipped: no display ({problem}) and no Xvfb on the PATH to start one (install xvfb, or run under xvfb-run)."
        : null;

    /// <summary>True when the display of the environment answers; else Xvfb must be started.</summary>
    public static bool HasDisplay => State.Value.Problem is null;

    public static string? Xvfb => State.Value.Xvfb;

    /// <summary>The full path of an executable on the PATH, or null.</summary>
    public static string? FindOnPath(string name)
    {
        foreach (var d in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(d, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }
        return null;
    }
}

/// <summary>A test that needs a window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowDisplay.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

/// <summary>A theory that needs a window: skipped, with the reason, where no display can be had.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowDisplay.SkipReason is { } reason)
        {
            Skip = reason;
        }
    }
}

using System.Diagnostics;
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

/// <summary>
/// Makes sure an X display exists for window tests: uses $DISPLAY when its server answers (xvfb-run), otherwise
/// starts a private Xvfb for the test run and stops it at the end. Where neither can be had the window tests are
/// skipped (<see cref="WindowDisplay"/>), so this does nothing.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    private readonly Process? xvfb;

    public DisplayFixture()
    {
        if (WindowDisplay.HasDisplay || WindowDisplay.Xvfb is not { } program)
        {
            return;
        }
        var psi = new ProcessStartInfo(program, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        xvfb = Process.Start(psi) ?? throw new InvalidOperationException("Xvfb did not start.");
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        string? number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number))
        {
            throw new InvalidOperationException("Xvfb did not report its display number.");
        }
        // .NET keeps its own copy of the environment; GLFW reads the C library's, so set both.
        Environment.SetEnvironmentVariable("DISPLAY", ":" + number.Trim());
        _ = SetEnv("DISPLAY", ":" + number.Trim(), 1);
    }

    [System.Runtime.InteropServices.DllImport("libc.so.6", EntryPoint = "setenv")]
    private static extern int SetEnv(string name, string value, int overwrite);

    public void Dispose()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(5000);
        }
        xvfb?.Dispose();
    }
}

[CollectionDefinition("Window", DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>;

using System.Diagnostics;

namespace TapeToss.App.Tests;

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
        var psi = new ProcessStartInfo(program, "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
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

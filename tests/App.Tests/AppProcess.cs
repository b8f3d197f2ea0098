/*
 * Starts the built game through `dotnet` and hands back its exit code and both output streams, and
 * prepares the temporary folders that tests run it in. Both `Run` overloads end in `RunIn`, which
 * blocks until the child exits or two minutes pass.
 */
using System.Diagnostics;

namespace TapeToss.App.Tests;

/// <summary>Runs the game's executable in a child process and collects its output.</summary>
public static class AppProcess
{
    public static string AppDll => Path.Combine(AppContext.BaseDirectory, "TapeToss.App.dll");

    public static (int Exit, string Out, string Err) Run(params string[] args) => Run(null, args);

    public static (int Exit, string Out, string Err) Run(IDictionary<string, string>? env, params string[] args) =>
        RunIn(null, env, args);

    /// <summary>Runs the game with <paramref name="workingDirectory"/> as its working folder (null: this process's).</summary>
    public static (int Exit, string Out, string Err) RunIn(string? workingDirectory, IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (workingDirectory is not null)
        {
            psi.WorkingDirectory = workingDirectory;
        }
        psi.ArgumentList.Add(AppDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Entries are laid over the environment inherited from the test process; variables not
        // named here pass through unchanged.
        if (env is not null)
        {
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }
        }
        using var p = Process.Start(psi)!;
        // Both streams are read while the child runs. If they were read only after the wait, a
        // child filling a pipe's buffer would block on its write and never exit.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            // Passing true also kills processes the child started.
            p.Kill(true);
            throw new TimeoutException("the game did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>A fresh temporary folder for one test.</summary>
    public static string TempDir()
    {
        // The ten characters of the GUID keep tests running side by side apart. Deleting the
        // folder is the caller's job.
        var d = Path.Combine(Path.GetTempPath(), "tapetoss-test-" + Guid.NewGuid().ToString("N")[..10]);
        Directory.CreateDirectory(d);
        return d;
    }

    /// <summary>Copies the shipped content folder to <paramref name="to"/> (about a megabyte), for a test to break.</summary>
    public static string CopyContent(string to)
    {
        var from = Engine.Content.ContentDatabase.FindRoot();
        Directory.CreateDirectory(to);
        // Folders come first because `File.Copy` does not create them; empty ones are copied too.
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, d)));
        }
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Copies without overwriting, so a file already present in the target throws.
            File.Copy(f, Path.Combine(to, Path.GetRelativePath(from, f)));
        }
        return to;
    }
}

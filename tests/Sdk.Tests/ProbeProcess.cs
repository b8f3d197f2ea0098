/*
 * Launches the test assembly through the dotnet host so that a test can watch a whole process end
 * or be killed. StartInfo builds the command line and environment for both ways of running: Run
 * collects output until the probe exits, and RunAndKill ends it after its first line. WriteContent
 * prepares a content folder that a test can pass as an argument, copying assets found by
 * RepositoryContent.
 */
using System.Diagnostics;

namespace TapeToss.Sdk.Tests;

/// <summary>Runs the probe game (this test assembly's own entry point) in a child process.</summary>
public static class ProbeProcess
{
    public static string Dll => Path.Combine(AppContext.BaseDirectory, "TapeToss.Sdk.Tests.dll");

    public static ProcessStartInfo StartInfo(IDictionary<string, string>? env, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        // The host takes the assembly path first and passes the rest to its Main. ArgumentList
        // keeps an argument containing spaces whole.
        psi.ArgumentList.Add(Dll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }
        // Secrets set on the developer's machine must not reach the probe. ToList copies the
        // matching keys before the removals change the collection.
        foreach (var key in psi.Environment.Keys.Where(k => k.StartsWith(Tolvan.Local.DeploymentSecrets.VariablePrefix, StringComparison.Ordinal)).ToList())
        {
            psi.Environment.Remove(key);
        }
        // Applied after the removal, so a caller can supply variables with that same prefix.
        if (env != null)
        {
            foreach (var (k, v) in env)
            {
                psi.Environment[k] = v;
            }
        }
        return psi;
    }

    /// <summary>Starts the probe, waits for the line it prints once its events are sent, and kills it at once (SIGKILL).</summary>
    public static void RunAndKill(params string[] args)
    {
        using var p = Process.Start(StartInfo(null, args))!;
        // Blocks until the probe prints a line, or gives null if it exits first. Standard input
        // stays open, which keeps the probe waiting to be killed.
        var line = p.StandardOutput.ReadLine();
        p.Kill();
        p.WaitForExit(30_000);
        Assert.True(line != null && line.StartsWith("sent", StringComparison.Ordinal), "the probe said: " + line + p.StandardError.ReadToEnd());
    }

    public static (int Exit, string Out, string Err) Run(IDictionary<string, string>? env, params string[] args)
    {
        using var p = Process.Start(StartInfo(env, args))!;
        // The probe sees end of input instead of waiting for a line.
        p.StandardInput.Close();
        // Both streams are drained while the probe runs; a full pipe would otherwise block it and
        // cause the timeout.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(120_000))
        {
            p.Kill(true);
            throw new TimeoutException("the probe did not exit within two minutes");
        }
        return (p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>The repository's content folder.</summary>
    public static string RepositoryContent()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            // Tests for a known asset, since a folder merely named "content" might lie nearer to
            // the test output.
            if (File.Exists(Path.Combine(candidate, "resources", "TolvanSDK", "Settings.json")))
            {
                return candidate;
            }
        }
        throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
    }

    /// <summary>A content folder with the committed SDK assets and the given ad network settings.</summary>
    public static void WriteContent(string root, string adSimulatorJson)
    {
        var repo = RepositoryContent();
        Directory.CreateDirectory(Path.Combine(root, "resources", "TolvanSDK"));
        File.WriteAllText(Path.Combine(root, "build.json"), "{ \"scenes\": [] }");
        // File.Copy refuses to overwrite, so the root must not already hold these assets.
        File.Copy(Path.Combine(repo, "resources", "TolvanSDK", "Settings.json"), Path.Combine(root, "resources", "TolvanSDK", "Settings.json"));
        File.Copy(Path.Combine(repo, "resources", "JustTrackSettings.json"), Path.Combine(root, "resources", "JustTrackSettings.json"));
        File.WriteAllText(Path.Combine(root, "resources", "AdSimulator.json"), adSimulatorJson);
    }
}

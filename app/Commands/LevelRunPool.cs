using System.Collections.Concurrent;
using System.Diagnostics;

namespace TapeToss.App.Commands;

/// <summary>
/// Plays the checker's runs in worker child processes of this program (<c>levels --worker</c>), as many at once as it is
/// given. Each worker plays <see cref="RunsPerWorker"/> runs back to back and is then replaced; that count is the one place
/// that decides whether a worker may play many runs in one process (which needs every run's state owned by its runtime).
/// </summary>
/// <param name="workers">Worker processes at once.</param>
/// <param name="program">The game's program (its .dll, run through <c>dotnet</c>, or its executable); this process's when null.</param>
internal sealed class LevelRunPool(int workers, string? program = null)
{
    /// <summary>
    /// Runs one worker process plays back to back before it exits. Every run's state belongs to its own runtime, so a run
    /// played after others gives the report a fresh process gives (the in-process run tests check it); the workers are
    /// still replaced now and then, so a batch that goes wrong costs little.
    /// </summary>
    public const int RunsPerWorker = 25;

    /// <summary>Seconds a worker may take per run before it is stopped (a run's own limit is far below).</summary>
    private const int SecondsPerRun = 180;

    public int Workers { get; } = Math.Max(1, workers);

    /// <summary>Plays every job; the results by job id. A worker that fails yields failed results for its jobs, naming why.</summary>
    public Dictionary<string, LevelRunResult> Play(IReadOnlyList<LevelRunJob> jobs, Action<int>? progress = null)
    {
        // Longest first, so the last runs to finish are short ones and the workers stay busy to the end.
        var ordered = jobs.OrderByDescending(j => j.Timeout + j.AfterWin).ToList();
        var batches = new List<List<LevelRunJob>>();
        for (int i = 0; i < ordered.Count; i += RunsPerWorker)
        {
            batches.Add(ordered.GetRange(i, Math.Min(RunsPerWorker, ordered.Count - i)));
        }
        var results = new ConcurrentDictionary<string, LevelRunResult>(StringComparer.Ordinal);
        int done = 0;
        Parallel.ForEach(batches, new ParallelOptions { MaxDegreeOfParallelism = Workers }, batch =>
        {
            foreach (var r in PlayInWorker(batch))
            {
                results[r.Id] = r;
            }
            progress?.Invoke(Interlocked.Add(ref done, batch.Count));
        });
        return new Dictionary<string, LevelRunResult>(results, StringComparer.Ordinal);
    }

    private List<LevelRunResult> PlayInWorker(List<LevelRunJob> batch)
    {
        var psi = new ProcessStartInfo { RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (program is not null)
        {
            psi.FileName = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase) ? "dotnet" : program;
            if (psi.FileName == "dotnet")
            {
                psi.ArgumentList.Add(program);
            }
        }
        else if (Environment.ProcessPath is not { } self || Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            psi.FileName = Environment.ProcessPath ?? "dotnet";
            psi.ArgumentList.Add(typeof(LevelRunPool).Assembly.Location);
        }
        else
        {
            psi.FileName = self;
        }
        psi.ArgumentList.Add("levels");
        psi.ArgumentList.Add("--worker");
        var results = new List<LevelRunResult>();
        string problem;
        try
        {
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("no process");
            var stderr = p.StandardError.ReadToEndAsync();
            var stdout = p.StandardOutput.ReadToEndAsync();
            foreach (var job in batch)
            {
                p.StandardInput.WriteLine(job.ToLine());
            }
            p.StandardInput.Close();
            if (!p.WaitForExit(SecondsPerRun * 1000 * batch.Count))
            {
                p.Kill(true);
                p.WaitForExit();
            }
            foreach (var line in stdout.Result.Split('\n'))
            {
                if (LevelRunResult.FromLine(line.TrimEnd('\r')) is { } r)
                {
                    results.Add(r);
                }
            }
            problem = $"the worker exited {p.ExitCode} without a result{(stderr.Result.Trim() is { Length: > 0 } e ? ": " + e : "")}";
        }
        catch (Exception ex) when (ex is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            problem = $"the worker could not be started: {ex.Message}";
        }
        var answered = results.Select(r => r.Id).ToHashSet(StringComparer.Ordinal);
        foreach (var job in batch.Where(j => !answered.Contains(j.Id)))
        {
            results.Add(LevelRunResult.Failure(job.Id, problem));
        }
        return results;
    }
}

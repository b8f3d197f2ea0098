using System.Diagnostics;
using System.Globalization;

namespace TapeToss.Engine.Tests;

/// <summary>
/// Runs the store probe (a child process that saves over and over, printing "attempt N" before and "saved N" after
/// each save) and kills it after a while, for the tests that a kill never leaves a broken file.
/// </summary>
internal static class StoreProbe
{
    private static string Dll => Path.Combine(AppContext.BaseDirectory, "TapeToss.StoreProbe.dll");

    /// <summary>
    /// Runs the probe with <paramref name="args"/>, kills it after <paramref name="waitMs"/> milliseconds and returns
    /// the number of its last finished save and of the last one it began; both stay <paramref name="saved"/> if it
    /// printed nothing.
    /// </summary>
    public static (int LastSaved, int Attempted) RunAndKill(string[] args, int waitMs, int saved = 0)
    {
        int lastSaved = saved, attempted = saved;
        var psi = new ProcessStartInfo("dotnet", [Dll, .. args]) { RedirectStandardOutput = true, UseShellExecute = false };
        using var p = Process.Start(psi)!;
        var reader = Task.Run(() =>
        {
            string? line;
            while ((line = p.StandardOutput.ReadLine()) is not null)
            {
                var n = int.Parse(line.AsSpan(line.IndexOf(' ', StringComparison.Ordinal) + 1), CultureInfo.InvariantCulture);
                if (line.StartsWith("saved", StringComparison.Ordinal))
                {
                    Volatile.Write(ref lastSaved, n);
                }
                else
                {
                    Volatile.Write(ref attempted, n);
                }
            }
        });
        Thread.Sleep(waitMs);
        p.Kill();
        p.WaitForExit();
        reader.Wait();
        return (lastSaved, attempted);
    }
}

namespace TapeToss.App.Tests;

/// <summary>Runs the game's command line inside this process, as the executable would run it.</summary>
public static class InProcess
{
    /// <summary>The game's exit code for <paramref name="args"/>.</summary>
    public static int Run(params string[] args) => Program.BuildCommandLine().Parse(args).Invoke();

    /// <summary>The solution scenario of a level ("Level07").</summary>
    public static string Solution(string contentRoot, string level) => Path.Combine(contentRoot, "solutions", level + ".scenario.json");

    /// <summary>Plays a level's solution headless in its own data folder under <paramref name="temp"/>; the report's text.</summary>
    public static string Play(string contentRoot, string temp, string level)
    {
        var dir = Directory.CreateDirectory(Path.Combine(temp, Guid.NewGuid().ToString("N"))).FullName;
        var report = Path.Combine(dir, "report.json");
        int exit = Run("--headless", "--scenario", Solution(contentRoot, level), "--report", report, "--data-dir", Path.Combine(dir, "data"));
        Assert.True(exit == 0, $"{level}: exit {exit} in this process");
        return File.ReadAllText(report);
    }
}

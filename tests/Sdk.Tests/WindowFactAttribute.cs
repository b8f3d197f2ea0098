namespace TapeToss.Sdk.Tests;

/// <summary>
/// A test that photographs the game's window: it runs on the display of the environment when its server answers,
/// else under xvfb-run; with neither it is skipped, with the reason.
/// </summary>
public sealed class WindowFactAttribute : FactAttribute
{
    private static readonly Lazy<string?> Reason = new(() =>
    {
        if (TapeToss.Engine.Hosting.DisplayProbe.Problem() is not { } problem)
        {
            return null;
        }
        var path = (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        return path.Any(d => File.Exists(Path.Combine(d, "xvfb-run")))
            ? null
            : $"Window test skipped: no display ({problem}) and no xvfb-run on the PATH (install xvfb).";
    });

    public WindowFactAttribute()
    {
        if (Reason.Value is { } reason)
        {
            Skip = reason;
        }
    }
}

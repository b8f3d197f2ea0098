namespace TapeToss.Engine.Hosting;

/// <summary>
/// The game's exit codes, the same for every command and host. An error during a run wins over a timeout: a run
/// that logged an error and then timed out exits <see cref="Error"/>.
/// </summary>
public static class ExitCodes
{
    /// <summary>The run finished (its stop condition was reached, or its frames were run) without an error.</summary>
    public const int Success = 0;

    /// <summary>An error: bad content, a bad scenario, a failed scripted action, errors logged during the run.</summary>
    public const int Error = 1;

    /// <summary>The command line could not be used (unknown option, malformed value).</summary>
    public const int BadCommandLine = 2;

    /// <summary>A scenario's timeout passed before its stop condition was reached.</summary>
    public const int ScenarioTimeout = 3;

    /// <summary>The game cannot start on this machine: no display for a window, an unusable data folder.</summary>
    public const int CannotStart = 4;
}

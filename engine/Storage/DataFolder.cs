namespace TapeToss.Engine.Storage;

/// <summary>
/// The per-user folder for preferences, logs and the outside services' files. Chosen once per run: the command line's
/// folder, else the TAPETOSS_DATA_DIR environment variable, else the platform's usual place. A headless run without
/// a folder on the command line uses a fresh temporary folder, so it never touches a player's progress.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The environment variable that names the data folder.</summary>
    public const string EnvironmentVariable = "TAPETOSS_DATA_DIR";

    private DataFolder(string path, bool temporary)
    {
        Path = path;
        IsTemporary = temporary;
        Directory.CreateDirectory(path);
    }

    public string Path { get; }

    /// <summary>True for a headless run's temporary folder, removed when the run ends.</summary>
    public bool IsTemporary { get; }

    /// <summary>Picks the folder for this run.</summary>
    public static DataFolder Resolve(string? commandLineDir, bool headless)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir))
        {
            return new DataFolder(System.IO.Path.GetFullPath(commandLineDir), false);
        }
        if (headless)
        {
            return CreateTemporary();
        }
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return new DataFolder(System.IO.Path.GetFullPath(env), false);
        }
        return new DataFolder(PlatformDefault(), false);
    }

    /// <summary>A new empty temporary folder, removed on dispose.</summary>
    public static DataFolder CreateTemporary() =>
        new(System.IO.Path.Combine(System.IO.Path.GetTempPath(), "tapetoss-" + Guid.NewGuid().ToString("N")[..12]), true);

    /// <summary>The platform's per-user data place: XDG data home on Linux.</summary>
    public static string PlatformDefault()
    {
        if (OperatingSystem.IsWindows())
        {
            return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "TapeToss");
        }
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (OperatingSystem.IsMacOS())
        {
            return System.IO.Path.Combine(home, "Library", "Application Support", "TapeToss");
        }
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var root = string.IsNullOrWhiteSpace(xdg) || !System.IO.Path.IsPathRooted(xdg) ? System.IO.Path.Combine(home, ".local", "share") : xdg;
        return System.IO.Path.Combine(root, "tapetoss");
    }

    public void Dispose()
    {
        if (IsTemporary)
        {
            try
            {
                Directory.Delete(Path, recursive: true);
            }
            catch (IOException)
            {
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }
}

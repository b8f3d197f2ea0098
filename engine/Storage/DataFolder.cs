namespace TapeToss.Engine.Storage;

/// <summary>
/// The per-user folder for preferences, logs and the outside services' files. Chosen once per run: the command line's
/// folder, else the TAPETOSS_DATA_DIR environment variable, else the platform's usual place. A headless run without
/// a folder on the command line uses a fresh temporary folder, so it never touches a player's progress.
/// A folder that cannot be used (a file, one that cannot be made or written, a name too long, a preferences file
/// that is a folder) is refused when the run starts with <see cref="DataFolderException"/> naming it.
/// </summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>The environment variable that names the data folder.</summary>
    public const string EnvironmentVariable = "TAPETOSS_DATA_DIR";

    /// <summary>The files of the data folder the engine itself writes.</summary>
    public static readonly IReadOnlyList<string> EngineFiles = ["preferences.json", "log.txt"];

    private DataFolder(string path, bool temporary)
    {
        Path = path;
        IsTemporary = temporary;
        Prepare(path);
    }

    /// <summary>The folder's full path.</summary>
    public string Path { get; }

    /// <summary>True for a headless run's temporary folder, removed when the run ends.</summary>
    public bool IsTemporary { get; }

    /// <summary>Picks the folder for this run; throws <see cref="DataFolderException"/> when it cannot be used.</summary>
    public static DataFolder Resolve(string? commandLineDir, bool headless)
    {
        if (!string.IsNullOrWhiteSpace(commandLineDir))
        {
            return new DataFolder(FullPath(commandLineDir, "--data-dir"), false);
        }
        if (headless)
        {
            return CreateTemporary();
        }
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env))
        {
            return new DataFolder(FullPath(env, EnvironmentVariable), false);
        }
        return new DataFolder(PlatformDefault(), false);
    }

    /// <summary>
    /// <see cref="Resolve"/> for a host: null, after one line on <paramref name="errors"/> naming the folder and the
    /// problem, when the folder cannot be used (the host then exits with "cannot start").
    /// </summary>
    public static DataFolder? TryResolve(string? commandLineDir, bool headless, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(errors);
        try
        {
            return Resolve(commandLineDir, headless);
        }
        catch (DataFolderException ex)
        {
            errors.WriteLine($"error: {ex.Message} Choose another with --data-dir or {EnvironmentVariable}.");
            return null;
        }
    }

    private static string FullPath(string dir, string source)
    {
        try
        {
            return System.IO.Path.GetFullPath(dir);
        }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException)
        {
            throw new DataFolderException($"The data folder '{dir}' (from {source}) is not a usable path: {ex.Message}");
        }
    }

    /// <summary>Makes the folder if needed and checks that files can be made in it and that its files are files.</summary>
    private static void Prepare(string path)
    {
        if (File.Exists(path))
        {
            throw new DataFolderException($"The data folder '{path}' is a file, not a folder.");
        }
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (PathTooLongException)
        {
            throw new DataFolderException($"The data folder '{path}' cannot be created: its name is too long.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new DataFolderException($"The data folder '{path}' cannot be created: {ex.Message}");
        }
        foreach (var name in EngineFiles)
        {
            var file = System.IO.Path.Combine(path, name);
            if (Directory.Exists(file))
            {
                throw new DataFolderException($"'{file}' in the data folder is a folder, not a file.");
            }
        }
        // Making (and at once removing) an empty file proves the folder takes new files; it writes no data, so a
        // full disk is found when a save fails, not here.
        var check = System.IO.Path.Combine(path, ".write-check-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            using (new FileStream(check, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
        }
        catch (PathTooLongException)
        {
            throw new DataFolderException($"The data folder '{path}' cannot be used: its name is too long.");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException($"The data folder '{path}' cannot be written: {ex.Message}");
        }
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

    /// <summary>Deletes a temporary folder and everything in it; a chosen folder is left as it is.</summary>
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

/// <summary>The data folder cannot be used; the message names it and says why.</summary>
public sealed class DataFolderException : IOException
{
    /// <summary>The folder cannot be used, for the reason <paramref name="message"/> gives.</summary>
    public DataFolderException(string message)
        : base(message)
    {
    }

    /// <summary>The folder cannot be used; no reason given.</summary>
    public DataFolderException()
    {
    }

    /// <summary>The folder cannot be used because of <paramref name="inner"/>.</summary>
    public DataFolderException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

namespace TapeToss.Engine.Storage;

/// <summary>
/// Holds a data folder for one running game: an operating-system lock on <see cref="FileName"/> in the folder, kept
/// open and unshared for the lock's life. A second game on the same folder cannot take it and stops before it
/// starts; the system lets the lock go when the holder ends, however it ends (a kill included), so a stale lock
/// never keeps the player out. The file itself stays, empty.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name in the data folder.</summary>
    public const string FileName = "game.lock";

    private readonly FileStream? stream;

    private DataFolderLock(FileStream? stream) => this.stream = stream;

    /// <summary>Takes the lock of the folder at <paramref name="folder"/>.</summary>
    /// <exception cref="DataFolderInUseException">Another game holds the folder.</exception>
    /// <exception cref="DataFolderException">The lock file cannot be made (it is a folder, the folder is read-only).</exception>
    public static DataFolderLock Acquire(string folder)
    {
        var file = Path.Combine(folder, FileName);
        if (Directory.Exists(file))
        {
            throw new DataFolderException($"'{file}' in the data folder is a folder, not a file.");
        }
        try
        {
            // FileShare.None is a whole-file lock of the system (flock on Linux and macOS, a share mode on Windows).
            return new DataFolderLock(new FileStream(file, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1));
        }
        catch (UnauthorizedAccessException ex)
        {
            throw new DataFolderException($"The data folder '{folder}' cannot be locked: {ex.Message}");
        }
        catch (IOException ex) when (File.Exists(file))
        {
            throw new DataFolderInUseException($"Tape Toss is already running with the data folder '{folder}'; close it first, or choose another folder with --data-dir or {DataFolder.EnvironmentVariable}.", ex);
        }
        catch (IOException ex)
        {
            throw new DataFolderException($"The data folder '{folder}' cannot be locked: {ex.Message}");
        }
    }

    /// <summary>
    /// <see cref="Acquire"/> for a host: null, after one line on <paramref name="errors"/>, when the folder is held by
    /// another game or cannot be locked (the host then exits with "cannot start"). A temporary folder needs no lock.
    /// </summary>
    /// <param name="folder">The run's data folder.</param>
    /// <param name="errors">Where the one line goes.</param>
    /// <param name="inUse">Set when the folder is held by another game (not when it cannot be locked).</param>
    public static DataFolderLock? TryAcquire(DataFolder folder, TextWriter errors, out bool inUse)
    {
        ArgumentNullException.ThrowIfNull(folder);
        ArgumentNullException.ThrowIfNull(errors);
        inUse = false;
        if (folder.IsTemporary)
        {
            return new DataFolderLock(null);
        }
        try
        {
            return Acquire(folder.Path);
        }
        catch (DataFolderInUseException ex)
        {
            inUse = true;
            errors.WriteLine($"error: {ex.Message}");
            return null;
        }
        catch (DataFolderException ex)
        {
            errors.WriteLine($"error: {ex.Message} Choose another with --data-dir or {DataFolder.EnvironmentVariable}.");
            return null;
        }
    }

    /// <summary>Lets the folder go.</summary>
    public void Dispose() => stream?.Dispose();
}

/// <summary>Another running game holds the data folder; the message names the folder.</summary>
public sealed class DataFolderInUseException : IOException
{
    /// <summary>The folder is held, as <paramref name="message"/> says.</summary>
    public DataFolderInUseException(string message)
        : base(message)
    {
    }

    /// <summary>The folder is held; no reason given.</summary>
    public DataFolderInUseException()
    {
    }

    /// <summary>The folder is held, found through <paramref name="inner"/>.</summary>
    public DataFolderInUseException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

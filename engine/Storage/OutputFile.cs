namespace TapeToss.Engine.Storage;

/// <summary>
/// Where a file named on the command line (<c>--report</c>, <c>--screenshot</c>) is written. Such a file is replaced
/// atomically (a temporary file beside it, renamed over it), so the name must lead to a regular file or to nothing:
/// a symbolic link is written through (the file it leads to is replaced, the link stays), and a device, a named
/// pipe or a folder is refused, never replaced by a file.
/// </summary>
public static class OutputFile
{
    /// <summary>
    /// The file a write to <paramref name="path"/> replaces: its full path, or for a symbolic link the file it leads
    /// to (through every link, which need not exist yet). Throws <see cref="IOException"/> naming the path when that
    /// is there and is not a regular file, and <see cref="ArgumentException"/> for a path that cannot name a file.
    /// </summary>
    public static string Target(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            throw new ArgumentException("the path holds a NUL character", nameof(path));
        }
        var target = CheckedFile.RealPath(path);
        var kind = CheckedFile.KindOf(target);
        if (kind is not (FileKind.Missing or FileKind.Regular))
        {
            throw new IOException(Refused(path, target, kind));
        }
        return target;
    }

    /// <summary>
    /// Checks before a run that <paramref name="path"/> can be written (<see cref="Target"/> is a regular file or
    /// nothing, its folder exists or can be made, a file can be made in it); returns the problem in words, starting
    /// with <paramref name="what"/> ("the report"), or null. A check that passes leaves nothing behind but the folder.
    /// </summary>
    public static string? Check(string path, string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        string? probe = null;
        try
        {
            var target = CheckedFile.RealPath(path);
            var kind = CheckedFile.KindOf(target);
            if (kind == FileKind.Folder)
            {
                return $"{what} '{CheckedFile.Printable(path)}' is a folder";
            }
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                return $"{what} {Refused(path, target, kind)}";
            }
            var dir = Path.GetDirectoryName(target) ?? throw new IOException("it has no folder");
            Directory.CreateDirectory(dir);
            probe = Path.Combine(dir, $".{Path.GetFileName(target)}.check-{Guid.NewGuid():N}");
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
            }
            probe = null;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"{what} '{CheckedFile.Printable(path)}' cannot be written: {ex.Message}";
        }
        finally
        {
            if (probe is not null)
            {
                try
                {
                    File.Delete(probe);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    _ = ex;
                }
            }
        }
    }

    private static string Refused(string path, string target, FileKind kind) =>
        target == Path.GetFullPath(path)
            ? $"'{CheckedFile.Printable(path)}' is {CheckedFile.Describe(kind)}, not a regular file: it is not replaced"
            : $"'{CheckedFile.Printable(path)}' leads to '{CheckedFile.Printable(target)}', which is {CheckedFile.Describe(kind)}, not a regular file: it is not replaced";
}

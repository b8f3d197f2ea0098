using System.Runtime.InteropServices;
using System.Text;

namespace TapeToss.Engine.Storage;

/// <summary>What a path names, as the file system sees it.</summary>
public enum FileKind
{
    /// <summary>Nothing is there (or a link leads nowhere).</summary>
    Missing,

    /// <summary>A regular file: the only kind the game reads.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A named pipe: opening it for reading waits for a writer.</summary>
    Fifo,

    /// <summary>A character or block device (<c>/dev/zero</c> never ends).</summary>
    Device,

    /// <summary>A socket, or another kind of node that is not a file.</summary>
    Other,
}

/// <summary>
/// The one way the game reads a file it did not write this run: content, scenarios, preferences, secrets, fonts,
/// sounds, event files. Only regular files are opened (a named pipe would wait forever, a device never ends), and
/// no read takes more than a stated number of bytes, so bad input costs an error naming the file, never a hang or
/// an out-of-memory crash.
/// </summary>
/// <remarks>
/// The kind is asked of the file system before the file is opened (opening a named pipe for reading already blocks)
/// and asked again of the open handle, so a file swapped for a device in between is still refused. Where the kind
/// cannot be asked (a platform without the runtime's POSIX layer) the byte limit still holds.
/// </remarks>
public static partial class CheckedFile
{
    /// <summary>The default limit of one read: far above any content, preferences or event file the game makes.</summary>
    public const long DefaultMaxBytes = 256L << 20;

    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharDevice = 0x2000;
    private const int TypeFolder = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeRegular = 0x8000;

    // The runtime's status record is larger than the two leading 32-bit fields read here (flags, mode).
    private const int StatusBytes = 256;

    private static bool nativeMissing;

    /// <summary>What <paramref name="path"/> names, following symbolic links.</summary>
    public static FileKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Contains('\0', StringComparison.Ordinal))
        {
            return FileKind.Missing;
        }
        if (!OperatingSystem.IsWindows() && !nativeMissing)
        {
            try
            {
                return KindFromMode(StatMode(path));
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        return Directory.Exists(path) ? FileKind.Folder : File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>The kind in words for a message: "a folder", "a named pipe", "a device".</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Missing => "missing",
        FileKind.Regular => "a regular file",
        FileKind.Folder => "a folder",
        FileKind.Fifo => "a named pipe",
        FileKind.Device => "a device",
        _ => "not a regular file",
    };

    /// <summary>
    /// Opens a regular file for reading. Throws <see cref="FileNotFoundException"/> when nothing is there and
    /// <see cref="IOException"/> ("... is a device, not a regular file") for any other kind; a path with a NUL
    /// character is missing.
    /// </summary>
    public static FileStream OpenRead(string path, FileShare share = FileShare.Read)
    {
        ArgumentNullException.ThrowIfNull(path);
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            throw new FileNotFoundException($"Could not find file '{Printable(path)}'.", Printable(path));
        }
        if (kind != FileKind.Regular)
        {
            throw NotRegular(path, kind);
        }
        var stream = new FileStream(path, FileMode.Open, FileAccess.Read, share, 1, FileOptions.SequentialScan);
        try
        {
            var opened = KindOfHandle(stream);
            if (opened != FileKind.Regular)
            {
                throw NotRegular(path, opened);
            }
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes; a longer one is refused with an
    /// <see cref="IOException"/> before more than the limit is read.
    /// </summary>
    public static byte[] ReadAllBytes(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        using var stream = OpenRead(path);
        long length = stream.Length;
        if (length > maxBytes)
        {
            throw TooLarge(path, maxBytes);
        }
        var buffer = new byte[(int)Math.Min(length, Array.MaxLength)];
        int read = 0;
        while (read < buffer.Length)
        {
            int n = stream.Read(buffer, read, buffer.Length - read);
            if (n == 0)
            {
                return buffer[..read];
            }
            read += n;
        }
        // A file that grew while it was read: take the rest up to the limit.
        using var rest = new MemoryStream();
        rest.Write(buffer, 0, read);
        var chunk = new byte[64 * 1024];
        int m;
        while ((m = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (rest.Length + m > maxBytes)
            {
                throw TooLarge(path, maxBytes);
            }
            rest.Write(chunk, 0, m);
        }
        return rest.ToArray();
    }

    /// <summary>Reads a whole regular file as text (UTF-8 unless a byte-order mark says otherwise), limited as <see cref="ReadAllBytes"/>.</summary>
    public static string ReadAllText(string path, long maxBytes = DefaultMaxBytes)
    {
        var bytes = ReadAllBytes(path, maxBytes);
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    /// <summary>
    /// The path with every symbolic link on the way resolved (as the system's <c>realpath</c> does, but the last
    /// part need not exist). Throws <see cref="IOException"/> for a loop of links.
    /// </summary>
    public static string RealPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var full = Path.GetFullPath(path);
        var root = Path.GetPathRoot(full) ?? "/";
        var pending = new Stack<string>();
        PushParts(pending, full[root.Length..]);
        var current = root;
        var links = 0;
        while (pending.Count > 0)
        {
            var part = pending.Pop();
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? root;
                continue;
            }
            var next = Path.Join(current, part);
            string? target;
            try
            {
                target = new FileInfo(next).LinkTarget;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                target = null;
            }
            if (target is null)
            {
                current = next;
                continue;
            }
            if (++links > 40)
            {
                throw new IOException($"'{Printable(path)}' leads through too many symbolic links.");
            }
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? root;
                PushParts(pending, target[current.Length..]);
            }
            else
            {
                PushParts(pending, target);
            }
        }
        return current;
    }

    /// <summary>
    /// Whether <paramref name="path"/>, with its symbolic links resolved, lies inside <paramref name="folder"/> (with
    /// its own links resolved too), so a link cannot lead a read out of the folder.
    /// </summary>
    public static bool IsInside(string path, string folder) => IsUnder(RealPath(path), RealPath(folder));

    /// <summary>Whether the resolved path <paramref name="realPath"/> lies inside the resolved folder <paramref name="realFolder"/> (both from <see cref="RealPath"/>).</summary>
    public static bool IsUnder(string realPath, string realFolder)
    {
        ArgumentNullException.ThrowIfNull(realPath);
        ArgumentNullException.ThrowIfNull(realFolder);
        var real = realPath;
        var prefix = realFolder.EndsWith(Path.DirectorySeparatorChar) ? realFolder : realFolder + Path.DirectorySeparatorChar;
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return real.StartsWith(prefix, comparison);
    }

    /// <summary>A path or name fit for one line of a message: control characters (a NUL, a line break) shown as \uXXXX.</summary>
    public static string Printable(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (var c in text)
        {
            if (char.IsControl(c))
            {
                var sb = new StringBuilder(text.Length + 8);
                foreach (var ch in text)
                {
                    if (char.IsControl(ch))
                    {
                        sb.Append("\\u").Append(((int)ch).ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
                    }
                    else
                    {
                        sb.Append(ch);
                    }
                }
                return sb.ToString();
            }
        }
        return text;
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar == '/' ? ['/'] : ['/', '\\']);
        for (var i = parts.Length - 1; i >= 0; i--)
        {
            pending.Push(parts[i]);
        }
    }

    private static IOException NotRegular(string path, FileKind kind) =>
        new($"'{Printable(path)}' is {Describe(kind)}, not a regular file.");

    private static IOException TooLarge(string path, long maxBytes) =>
        new($"'{Printable(path)}' is larger than {maxBytes} bytes.");

    private static FileKind KindFromMode(int mode) => mode < 0 ? FileKind.Missing : (mode & TypeMask) switch
    {
        TypeRegular => FileKind.Regular,
        TypeFolder => FileKind.Folder,
        TypeFifo => FileKind.Fifo,
        TypeCharDevice or TypeBlockDevice => FileKind.Device,
        _ => FileKind.Other,
    };

    private static FileKind KindOfHandle(FileStream stream)
    {
        if (!OperatingSystem.IsWindows() && !nativeMissing)
        {
            try
            {
                return KindFromMode(FStatMode(stream.SafeFileHandle));
            }
            catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
            {
                nativeMissing = true;
            }
        }
        // Without the file system's answer: a pipe or terminal cannot seek.
        return stream.CanSeek ? FileKind.Regular : FileKind.Other;
    }

    private static unsafe int StatMode(string path)
    {
        byte* status = stackalloc byte[StatusBytes];
        return Stat(path, status) == 0 ? *(int*)(status + 4) : -1;
    }

    private static unsafe int FStatMode(SafeHandle handle)
    {
        byte* status = stackalloc byte[StatusBytes];
        return FStat(handle, status) == 0 ? *(int*)(status + 4) : -1;
    }

    // The .NET runtime's own POSIX layer (present wherever the runtime runs on Linux or macOS): a status record with
    // a fixed layout on every platform, its mode using the POSIX type bits.
    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_Stat", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static unsafe partial int Stat(string path, byte* status);

    [LibraryImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static unsafe partial int FStat(SafeHandle fd, byte* status);
}

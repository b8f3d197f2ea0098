using System.Runtime.InteropServices;
using System.Security.AccessControl;
using Microsoft.Win32.SafeHandles;

namespace TapeToss.Engine.Storage;

/// <summary>
/// A file opened in append mode: every <see cref="Write"/> is one write of the operating system that lands at the
/// end of the file, wherever other writers have taken it meanwhile. Lines that several processes append to one file
/// (two games on one data folder, a tool beside the game) therefore never overwrite or splice into each other.
/// </summary>
/// <remarks>
/// .NET's own append mode keeps a position of its own and writes there, which overwrites what another process
/// appended since. On Linux and macOS the file is opened with <c>O_APPEND</c> and written with <c>write</c>; on Windows
/// it is opened with the append-data right alone, which makes the system put every write at the end.
/// </remarks>
public sealed partial class AppendFile : IDisposable
{
    private readonly SafeFileHandle? handle;
    private readonly FileStream? windowsStream;

    private AppendFile(string path, SafeFileHandle? handle, FileStream? windowsStream)
    {
        Path = path;
        this.handle = handle;
        this.windowsStream = windowsStream;
    }

    /// <summary>The file's path.</summary>
    public string Path { get; }

    /// <summary>Opens <paramref name="path"/> for appending, making the file (not its folder) when it is missing.</summary>
    /// <exception cref="IOException">The file cannot be opened.</exception>
    /// <exception cref="UnauthorizedAccessException">The file may not be written.</exception>
    public static AppendFile Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (OperatingSystem.IsWindows())
        {
            var stream = new FileInfo(path).Create(FileMode.Append, FileSystemRights.AppendData, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None, null);
            return new AppendFile(path, null, stream);
        }
        // Made first by .NET, so that the native open needs no creation mode (its variadic argument).
        File.OpenHandle(path, FileMode.OpenOrCreate, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete).Dispose();
        int flags = OperatingSystem.IsMacOS() || OperatingSystem.IsIOS() ? MacWriteOnly | MacAppend | MacCloseOnExec : LinuxWriteOnly | LinuxAppend | LinuxCloseOnExec;
        int fd;
        do
        {
            fd = NativeOpen(path, flags);
        }
        while (fd < 0 && Marshal.GetLastPInvokeError() == Interrupted);
        if (fd < 0)
        {
            throw Failure("open", path, Marshal.GetLastPInvokeError());
        }
        return new AppendFile(path, new SafeFileHandle(fd, ownsHandle: true), null);
    }

    /// <summary>Appends <paramref name="data"/> in one write; allocates nothing.</summary>
    /// <exception cref="IOException">The write failed or wrote only part (a full disk): the file may end in a torn line.</exception>
    public unsafe void Write(ReadOnlySpan<byte> data)
    {
        if (windowsStream is not null)
        {
            windowsStream.Write(data);
            return;
        }
        ObjectDisposedException.ThrowIf(handle is null || handle.IsClosed, this);
        bool added = false;
        try
        {
            handle.DangerousAddRef(ref added);
            int fd = (int)handle.DangerousGetHandle();
            nint written;
            fixed (byte* p = data)
            {
                do
                {
                    written = NativeWrite(fd, p, data.Length);
                }
                while (written < 0 && Marshal.GetLastPInvokeError() == Interrupted);
            }
            if (written < 0)
            {
                throw Failure("write", Path, Marshal.GetLastPInvokeError());
            }
            if (written != data.Length)
            {
                throw new IOException($"Only {written} of {data.Length} bytes could be appended to '{Path}' (no space left on the device?).");
            }
        }
        finally
        {
            if (added)
            {
                handle.DangerousRelease();
            }
        }
    }

    /// <summary>Whether the file is not empty and its last byte is not a newline (a line left torn by a crash).</summary>
    public bool EndsInsideALine()
    {
        using var read = File.OpenHandle(Path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        long length = RandomAccess.GetLength(read);
        if (length <= 0)
        {
            return false;
        }
        Span<byte> last = stackalloc byte[1];
        return RandomAccess.Read(read, last, length - 1) == 1 && last[0] != (byte)'\n';
    }

    /// <summary>Closes the file; nothing is buffered, so closing loses nothing.</summary>
    public void Dispose()
    {
        handle?.Dispose();
        try
        {
            windowsStream?.Dispose();
        }
        catch (IOException)
        {
            // Nothing is buffered.
        }
    }

    private static IOException Failure(string what, string path, int errno) =>
        errno is 13 or 1 // EACCES, EPERM
            ? throw new UnauthorizedAccessException($"Cannot {what} '{path}': {Marshal.GetPInvokeErrorMessage(errno)}")
            : new IOException($"Cannot {what} '{path}': {Marshal.GetPInvokeErrorMessage(errno)}");

    private const int Interrupted = 4;   // EINTR, the same on Linux and macOS
    private const int LinuxWriteOnly = 0x1, LinuxAppend = 0x400, LinuxCloseOnExec = 0x80000;
    private const int MacWriteOnly = 0x1, MacAppend = 0x8, MacCloseOnExec = 0x1000000;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int NativeOpen(string path, int flags);

    [LibraryImport("libc", EntryPoint = "write", SetLastError = true)]
    private static unsafe partial nint NativeWrite(int fd, byte* buffer, nint count);
}

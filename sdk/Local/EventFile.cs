using System.Buffers;

namespace Tolvan.Local;

/// <summary>
/// An append-only file of JSON lines. Each line goes to the operating system in one write and is flushed at once, so
/// a crash of the game loses at most the line being written. A line left torn by a crash is ended with a newline
/// before the next append, so the torn line costs only itself.
/// </summary>
public sealed class EventFile : IDisposable
{
    private readonly string filePath;
    private readonly Action<string> warn;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private FileStream? stream;
    private bool tailUnchecked = true;
    private bool failureWarned;

    /// <summary>Creates the writer; the file and its folder are made on the first append.</summary>
    public EventFile(string path, Action<string> warning)
    {
        filePath = path;
        warn = warning;
    }

    /// <summary>The file's path.</summary>
    public string Path => filePath;

    /// <summary>Appends one line (without its newline) and flushes it to the operating system.</summary>
    /// <returns>False when the file could not be written; the failure is logged once.</returns>
    public bool Append(ReadOnlySpan<byte> json)
    {
        try
        {
            stream ??= Open();
            line.ResetWrittenCount();
            if (tailUnchecked)
            {
                if (EndsTorn(stream))
                {
                    line.Write("\n"u8);
                }
                tailUnchecked = false;
            }
            line.Write(json);
            line.Write("\n"u8);
            stream.Write(line.WrittenSpan);
            stream.Flush();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A write that failed half-way may have left a torn line: look again before the next one.
            tailUnchecked = true;
            stream?.Dispose();
            stream = null;
            if (!failureWarned)
            {
                failureWarned = true;
                warn($"Could not write the event file {filePath}: {e.Message}");
            }
            return false;
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        stream?.Dispose();
        stream = null;
    }

    private FileStream Open()
    {
        var folder = System.IO.Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        var s = new FileStream(filePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0);
        s.Seek(0, SeekOrigin.End);
        return s;
    }

    private static bool EndsTorn(FileStream s)
    {
        if (s.Length == 0)
        {
            return false;
        }
        s.Seek(-1, SeekOrigin.End);
        var last = s.ReadByte();
        s.Seek(0, SeekOrigin.End);
        return last != '\n';
    }
}

using System.Buffers;
using TapeToss.Engine.Storage;

namespace Tolvan.Local;

/// <summary>
/// An append-only file of JSON lines. Each line goes to the operating system in one write in append mode
/// (<see cref="AppendFile"/>), so a crash of the game loses at most the line being written and lines that other
/// processes append to the same file meanwhile are neither overwritten nor spliced. A line left torn by a crash is
/// ended with a newline before the next append, so the torn line costs only itself.
/// </summary>
public sealed class EventFile : IDisposable
{
    private readonly string filePath;
    private readonly Action<string> warn;
    private readonly ArrayBufferWriter<byte> line = new(256);
    private AppendFile? stream;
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
                if (stream.EndsInsideALine())
                {
                    line.Write("\n"u8);
                }
                tailUnchecked = false;
            }
            line.Write(json);
            line.Write("\n"u8);
            stream.Write(line.WrittenSpan);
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

    private AppendFile Open()
    {
        var folder = System.IO.Path.GetDirectoryName(filePath);
        if (!string.IsNullOrEmpty(folder))
        {
            Directory.CreateDirectory(folder);
        }
        return AppendFile.Open(filePath);
    }
}

using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    /// <summary>Ordinary progress: a scene loaded, a file saved.</summary>
    Info,
    /// <summary>Something was wrong but play goes on (a content problem worked around, a file moved aside).</summary>
    Warning,
    /// <summary>Something failed: an exception, a run that cannot go on as asked.</summary>
    Error,
}

/// <summary>Where log lines go: the console, a file in the data folder, a test's capture.</summary>
public interface ILogSink
{
    /// <summary>Writes one line; a sink that cannot write throws an I/O or access exception and its <see cref="Logger"/> drops it.</summary>
    void Write(LogLevel level, string message);
}

/// <summary>The log of the current runtime (the console alone when no runtime runs).</summary>
public static class Log
{
    private static readonly Logger Fallback = new();

    private static Logger Current => Runtime.CurrentOrNull?.Logger ?? Fallback;

    /// <summary>Writes an information line.</summary>
    public static void Info(string message) => Current.Write(LogLevel.Info, message);

    /// <summary>Writes a warning line.</summary>
    public static void Warning(string message) => Current.Write(LogLevel.Warning, message);

    /// <summary>Writes an error line.</summary>
    public static void Error(string message) => Current.Write(LogLevel.Error, message);

    /// <summary>Logs an exception as one error line; the stack trace goes to the file sinks only.</summary>
    public static void Exception(Exception ex, string context)
    {
        ArgumentNullException.ThrowIfNull(ex);
        Current.WriteException(ex, context);
    }
}

/// <summary>
/// A set of sinks; a runtime owns one. A sink that fails to write (a log file on a full disk) is dropped after one
/// warning to the others, and the game goes on.
/// </summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = [];

    /// <summary>A logger that writes to the console unless <paramref name="console"/> is false.</summary>
    public Logger(bool console = true)
    {
        if (console)
        {
            sinks.Add(new ConsoleLogSink());
        }
    }

    /// <summary>Sends every later line to <paramref name="sink"/> as well.</summary>
    public void AddSink(ILogSink sink) => sinks.Add(sink);

    /// <summary>Stops sending lines to <paramref name="sink"/>; the sink is not disposed.</summary>
    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    /// <summary>Writes one line to every sink, in the order they were added.</summary>
    public void Write(LogLevel level, string message)
    {
        for (var i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i].Write(level, message);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A log that cannot be written must not take the game down.
                Drop(i--, ex);
            }
        }
    }

    private void Drop(int index, Exception ex)
    {
        var failed = sinks[index];
        sinks.RemoveAt(index);
        (failed as IDisposable)?.Dispose();
        var what = failed is FileLogSink file ? $"The log file '{file.Path}'" : "A log";
        Write(LogLevel.Warning, $"{what} could not be written ({ex.Message}); the run goes on without it.");
    }

    internal void WriteException(Exception ex, string context)
    {
        var line = $"{context}: {ex.GetType().Name}: {ex.Message}";
        for (var i = 0; i < sinks.Count; i++)
        {
            try
            {
                if (sinks[i] is FileLogSink file)
                {
                    file.Write(LogLevel.Error, line + Environment.NewLine + ex.StackTrace);
                }
                else
                {
                    sinks[i].Write(LogLevel.Error, line);
                }
            }
            catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
            {
                Drop(i--, failure);
            }
        }
    }
}

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>Writes the line; warnings and errors get a "warning: " or "error: " prefix.</summary>
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Info)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine(level == LogLevel.Warning ? "warning: " + message : "error: " + message);
        }
    }
}

/// <summary>
/// Appends timestamped lines to a file, each in one write in append mode (<see cref="AppendFile"/>): lines of two
/// processes on one log never splice into each other, and a line that cannot be written (a full disk) throws at once
/// and leaves nothing pending, so closing the file never fails.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly AppendFile file;

    /// <summary>Opens <paramref name="path"/> for appending, creating its folder if needed.</summary>
    public FileLogSink(string path)
    {
        Path = path;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        file = AppendFile.Open(path);
    }

    /// <summary>The file's path.</summary>
    public string Path { get; }

    /// <summary>Appends the line with a UTC timestamp and the level in capitals.</summary>
    public void Write(LogLevel level, string message) =>
        file.Write(System.Text.Encoding.UTF8.GetBytes($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}{Environment.NewLine}"));

    /// <summary>Closes the file.</summary>
    public void Dispose() => file.Dispose();
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    /// <summary>Every line written so far, in order.</summary>
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    /// <summary>Keeps the line.</summary>
    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    /// <summary>How many lines of <paramref name="level"/> read exactly <paramref name="message"/>.</summary>
    public int Count(LogLevel level, string message)
    {
        var n = 0;
        foreach (var l in Lines)
        {
            if (l.Level == level && l.Message == message)
            {
                n++;
            }
        }
        return n;
    }
}

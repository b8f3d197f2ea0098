using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Logging;

/// <summary>How serious a log line is.</summary>
public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>Where log lines go: the console, a file in the data folder, a test's capture.</summary>
public interface ILogSink
{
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

/// <summary>A set of sinks; a runtime owns one.</summary>
public sealed class Logger
{
    private readonly List<ILogSink> sinks = [];

    public Logger(bool console = true)
    {
        if (console)
        {
            sinks.Add(new ConsoleLogSink());
        }
    }

    public void AddSink(ILogSink sink) => sinks.Add(sink);

    public void RemoveSink(ILogSink sink) => sinks.Remove(sink);

    public void Write(LogLevel level, string message)
    {
        for (var i = 0; i < sinks.Count; i++)
        {
            try
            {
                sinks[i].Write(level, message);
            }
            catch (IOException)
            {
                // A log that cannot be written must not take the game down.
            }
        }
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
            catch (IOException)
            {
            }
        }
    }
}

/// <summary>Information to standard output, warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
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

/// <summary>Appends timestamped lines to a file.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly StreamWriter writer;

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogLevel level, string message) =>
        writer.WriteLine($"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {level.ToString().ToUpperInvariant()} {message}");

    public void Dispose() => writer.Dispose();
}

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureLogSink : ILogSink
{
    public List<(LogLevel Level, string Message)> Lines { get; } = [];

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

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

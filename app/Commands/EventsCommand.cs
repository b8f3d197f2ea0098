using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;
using Tolvan.Local;

namespace TapeToss.App.Commands;

/// <summary>
/// The <c>events</c> command: prints what the analytics and attribution stand-ins recorded in a data folder, as a
/// table, newest last, optionally only one service or one event name. It only reads: a folder that is not there is
/// reported, never made, and the folder is not taken from a game that is running on it.
/// </summary>
internal static class EventsCommand
{
    private const string Choose = "Choose another with --data-dir or " + DataFolder.EnvironmentVariable + ".";

    /// <summary>
    /// Prints the table for the data folder <paramref name="dataDir"/> (the command line's), else the one a game would
    /// use; returns the exit code: 0, 1 when an event file could not be read, 4 when the folder cannot be used.
    /// </summary>
    public static int Run(string? dataDir, string? service, string? name, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        string source = "--data-dir";
        if (string.IsNullOrWhiteSpace(dataDir))
        {
            var env = Environment.GetEnvironmentVariable(DataFolder.EnvironmentVariable);
            (dataDir, source) = string.IsNullOrWhiteSpace(env) ? (DataFolder.PlatformDefault(), "the platform's data place") : (env, DataFolder.EnvironmentVariable);
        }
        string full;
        try
        {
            full = Path.GetFullPath(dataDir);
        }
        catch (Exception ex) when (ex is ArgumentException or PathTooLongException or NotSupportedException)
        {
            errors.WriteLine($"error: The data folder '{CheckedFile.Printable(dataDir)}' (from {source}) is not a usable path: {ex.Message} {Choose}");
            return ExitCodes.CannotStart;
        }
        var kind = CheckedFile.KindOf(full);
        if (kind != FileKind.Folder)
        {
            var what = kind switch
            {
                FileKind.Missing => "does not exist",
                FileKind.Regular => "is a file, not a folder",
                _ => $"is {CheckedFile.Describe(kind)}, not a folder",
            };
            errors.WriteLine($"error: The data folder '{CheckedFile.Printable(full)}' (from {source}) {what}. {Choose}");
            return ExitCodes.CannotStart;
        }
        var result = EventLogReader.Read(full, service, name);
        EventTable.Write(result, output);
        return result.Unread.Count > 0 ? ExitCodes.Error : ExitCodes.Success;
    }
}

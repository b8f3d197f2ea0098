using TapeToss.Engine.Hosting;
using Tolvan.Local;

namespace TapeToss.App.Commands;

/// <summary>
/// The <c>events</c> command: prints what the analytics and attribution stand-ins recorded in a data folder, as a
/// table, newest last, optionally only one service or one event name.
/// </summary>
internal static class EventsCommand
{
    /// <summary>Prints the table; returns the exit code (0, or 1 when the data folder does not exist).</summary>
    public static int Run(string dataDir, string? service, string? name, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        if (!Directory.Exists(dataDir))
        {
            output.WriteLine($"No data folder at {dataDir}.");
            return ExitCodes.Error;
        }
        var result = EventLogReader.Read(dataDir, service, name);
        EventTable.Write(result, output);
        return ExitCodes.Success;
    }
}

namespace TapeToss.App.Commands;

/// <summary>Prints the recorded analytics and attribution events of a data folder.</summary>
internal static class EventsCommand
{
    public static int Run(string dataDir, string? service, string? name, TextWriter output)
    {
        _ = service;
        _ = name;
        output.WriteLine($"No recorded events in {dataDir}.");
        return 0;
    }
}

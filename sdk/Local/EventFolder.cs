namespace Tolvan.Local;

/// <summary>Where the local services keep their event files inside the data folder.</summary>
public static class EventFolder
{
    /// <summary>Name of the folder below the data folder.</summary>
    public const string Name = "events";

    /// <summary>File extension of event files: one JSON object a line.</summary>
    public const string Extension = ".jsonl";

    /// <summary>Service name of the analytics stand-in.</summary>
    public const string Analytics = "analytics";

    /// <summary>Service name of the install-attribution stand-in.</summary>
    public const string InstallAttribution = "appsflyer";

    /// <summary>Service name of the second attribution stand-in.</summary>
    public const string Attribution = "justtrack";

    /// <summary>The event folder of a data folder.</summary>
    public static string Of(string dataFolder) => Path.Combine(dataFolder, Name);

    /// <summary>The event file of a service.</summary>
    public static string FileOf(string dataFolder, string service) => Path.Combine(Of(dataFolder), service + Extension);

    /// <summary>The event file of a service, or null without a data folder.</summary>
    public static string? FileOrNull(string? dataFolder, string service) => dataFolder == null ? null : FileOf(dataFolder, service);
}

using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// Advertising identifier on the desktop: a random identifier made on first start and kept in the file
/// "advertising-id" of the data folder; an override (the command line's <c>--ad-id</c>) wins for the run and is
/// not stored.
/// </summary>
public sealed class LocalAdvertisingId : IAdvertisingIdProvider
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "advertising-id";

    private readonly string dataFolder;
    private readonly string? overrideId;
    private readonly Action<string> warn;
    private string? generated;

    /// <summary>Creates the provider for a data folder, with an optional override.</summary>
    public LocalAdvertisingId(string dataFolder, string? overrideId, Action<string> warning)
    {
        this.dataFolder = dataFolder;
        this.overrideId = overrideId;
        warn = warning;
    }

    /// <summary>Whether a generated identifier is kept in the data folder (false for memory-only runs).</summary>
    public bool Store { get; init; } = true;

    /// <inheritdoc/>
    public string GetAdvertisingId()
    {
        if (overrideId != null)
        {
            return overrideId;
        }
        if (!Store)
        {
            return generated ??= Guid.NewGuid().ToString("D");
        }
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = File.ReadAllText(path).Trim();
                if (stored.Length > 0)
                {
                    return stored;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Could not read the advertising identifier {path}: {e.Message}");
        }

        var id = Guid.NewGuid().ToString("D");
        try
        {
            Directory.CreateDirectory(dataFolder);
            var temp = path + ".tmp";
            using (var s = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                s.Write(System.Text.Encoding.UTF8.GetBytes(id + "\n"));
                s.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            warn($"Could not store the advertising identifier {path}: {e.Message}");
        }
        return id;
    }
}

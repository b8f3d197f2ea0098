using Tolvan.Services;

namespace Tolvan.Local;

/// <summary>
/// Advertising identifier on the desktop: a random identifier made on first start and kept in the file
/// "advertising-id" of the data folder; an override (the command line's <c>--ad-id</c> or a scenario's
/// <c>"services": { "adId": … }</c>) wins for the run and is not stored.
/// </summary>
public sealed class LocalAdvertisingId : IAdvertisingIdProvider
{
    /// <summary>Name of the file in the data folder.</summary>
    public const string FileName = "advertising-id";

    private readonly string dataFolder;
    private readonly string? overrideId;
    private readonly Action<string> warn;
    private readonly Func<Guid> newId;
    private string? generated;

    /// <summary>Creates the provider for a data folder, with an optional override.</summary>
    /// <remarks><paramref name="newIdentifier"/> makes a new identifier; random by default.</remarks>
    public LocalAdvertisingId(string dataFolder, string? overrideId, Action<string> warning, Func<Guid>? newIdentifier = null)
    {
        this.dataFolder = dataFolder;
        this.overrideId = overrideId;
        warn = warning;
        newId = newIdentifier ?? Guid.NewGuid;
    }

    /// <summary>A random-looking identifier that depends only on <paramref name="seed"/>, for repeatable headless runs.</summary>
    public static Guid FromSeed(ulong seed)
    {
        var bytes = new byte[16];
        new Random(unchecked((int)(seed ^ (seed >> 32)))).NextBytes(bytes);
        bytes[7] = (byte)((bytes[7] & 0x0F) | 0x40); // version 4 layout
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes);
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
            return generated ??= newId().ToString("D");
        }
        var path = Path.Combine(dataFolder, FileName);
        try
        {
            if (File.Exists(path))
            {
                var stored = TapeToss.Engine.Storage.CheckedFile.ReadAllText(path, 4096).Trim();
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

        var id = newId().ToString("D");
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

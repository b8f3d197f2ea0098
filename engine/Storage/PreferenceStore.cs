using System.Text.Json;
using TapeToss.Engine.Content;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Storage;

/// <summary>
/// Integer preferences kept in one JSON file, read with the tolerance of content files (a byte-order mark, comments
/// and trailing commas) and written as plain JSON. Every save is atomic: the new content goes to a temporary file that is
/// flushed to disk and then renamed over the old one, so a kill at any moment leaves the old or the new file.
/// </summary>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly string? path;

    /// <summary>Opens the store at <paramref name="filePath"/> (null: memory only). A corrupt file is set aside.</summary>
    public PreferenceStore(string? filePath)
    {
        path = filePath;
        if (path is not null)
        {
            Load();
        }
    }

    /// <summary>Raised after every successful save with the keys and values written.</summary>
    public event Action<string, int>? ValueSaved;

    /// <summary>The file the store saves to, or null for a store in memory only.</summary>
    public string? FilePath => path;

    /// <summary>The value held for <paramref name="key"/>, or <paramref name="defaultValue"/> when there is none.</summary>
    public int GetInt(string key, int defaultValue = 0) => values.TryGetValue(key, out var v) ? v : defaultValue;

    /// <summary>Sets a value in memory; <see cref="Save"/> writes it to disk.</summary>
    public void SetInt(string key, int value)
    {
        values[key] = value;
        pendingKey = key;
        pendingValue = value;
    }

    private string? pendingKey;
    private int pendingValue;

    /// <summary>Whether a value is held for <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Forgets the value of <paramref name="key"/> in memory; <see cref="Save"/> makes it final on disk.</summary>
    public void DeleteKey(string key) => values.Remove(key);

    /// <summary>Every key and value held, saved or not.</summary>
    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>
    /// Writes every value to disk atomically. When the file cannot be written (a full disk, a folder gone read-only)
    /// the values stay in memory, the file keeps its last saved values, and the first such failure is warned about.
    /// </summary>
    /// <returns>False when the values could not be written.</returns>
    public bool Save()
    {
        if (path is not null && !TryWrite(path))
        {
            return false;
        }
        if (pendingKey is not null)
        {
            var k = pendingKey;
            pendingKey = null;
            ValueSaved?.Invoke(k, pendingValue);
        }
        return true;
    }

    private bool saveFailureWarned;

    private bool TryWrite(string file)
    {
        var temp = file + ".tmp";
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                {
                    w.WriteStartObject();
                    foreach (var kv in values)
                    {
                        w.WriteNumber(kv.Key, kv.Value);
                    }
                    w.WriteEndObject();
                }
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, file, overwrite: true);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            TryDelete(temp);
            if (!saveFailureWarned)
            {
                saveFailureWarned = true;
                Log.Warning($"Preferences could not be saved to '{file}' ({ex.Message}); play goes on with the values in memory and the file keeps its last saved values.");
            }
            return false;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            File.Delete(file);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _ = ex;
        }
    }

    private void Load()
    {
        if (!File.Exists(path))
        {
            return;
        }
        try
        {
            var bytes = CheckedFile.ReadAllBytes(path!, CheckedFile.DefaultMaxBytes);
            using var doc = ContentJson.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException("the file does not hold an object");
            }
            var read = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    throw new JsonException($"'{p.Name}' is not an integer");
                }
                read[p.Name] = v;
            }
            foreach (var kv in read)
            {
                values[kv.Key] = kv.Value;
            }
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = $"{path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
            try
            {
                File.Move(path!, aside, overwrite: true);
                Log.Warning($"Preferences file '{path}' could not be read ({ex.Message}); it was moved to '{aside}' and play goes on with empty preferences.");
            }
            catch (IOException)
            {
                Log.Warning($"Preferences file '{path}' could not be read ({ex.Message}) nor moved aside; play goes on with empty preferences.");
            }
        }
    }
}

using System.Text.Json;
using TapeToss.Engine.Content;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Storage;

/// <summary>
/// Integer preferences kept in one JSON file, read with the tolerance of content files (a byte-order mark, comments
/// and trailing commas) and written as plain JSON. Every save is atomic: the new content goes to a temporary file that is
/// flushed to disk and then renamed over the old one, so a kill at any moment leaves the old or the new file. Each save
/// has a temporary file of its own name, so two stores on one file never write into each other's.
/// </summary>
/// <remarks>
/// A write outside a batch is saved by the <see cref="Save"/> that follows it. The writes of one synchronous step
/// (a level end, an unlock) go inside <see cref="BeginBatch"/>: their saves only mark the values changed, and the
/// end of the outermost batch writes them all in one atomic save before the step returns, so a kill leaves all of the
/// step's writes or none.
/// </remarks>
public sealed class PreferenceStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly List<(string Key, int Value)> batchSaved = [];
    private readonly string? path;
    private int batchDepth;
    private bool batchDirty;
    private static long saveNumber;

    /// <summary>Opens the store at <paramref name="filePath"/> (null: memory only). A corrupt file is set aside.</summary>
    public PreferenceStore(string? filePath)
    {
        path = filePath;
        if (path is not null)
        {
            RemoveLeftTemporaries(path);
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
        if (TestHook is { } hook)
        {
            hook("write " + key);
        }
        values[key] = value;
        pendingKey = key;
        pendingValue = value;
    }

    /// <summary>
    /// Tests only: called with "write KEY" at every write, and with "commit", "commit written" and
    /// "commit renamed" before the temporary file is made, before it replaces the file and after, at every save.
    /// </summary>
    internal Action<string>? TestHook { get; set; }

    /// <summary>
    /// Opens a batch: until the returned scope is disposed, <see cref="Save"/> writes nothing and the values it would
    /// have saved are written together, in one atomic save, when the outermost batch ends. Batches nest.
    /// </summary>
    public SaveBatch BeginBatch()
    {
        batchDepth++;
        return new SaveBatch(this);
    }

    internal void EndBatch()
    {
        if (--batchDepth > 0 || !batchDirty)
        {
            return;
        }
        batchDirty = false;
        if (path is null || TryWrite(path))
        {
            // Raised after the commit, in the order of the writes, as separate saves would have raised them.
            for (var i = 0; i < batchSaved.Count; i++)
            {
                ValueSaved?.Invoke(batchSaved[i].Key, batchSaved[i].Value);
            }
        }
        batchSaved.Clear();
    }

    private string? pendingKey;
    private int pendingValue;

    /// <summary>Whether a value is held for <paramref name="key"/>.</summary>
    public bool HasKey(string key) => values.ContainsKey(key);

    /// <summary>Forgets the value of <paramref name="key"/> in memory; <see cref="Save"/> makes it final on disk.</summary>
    public void DeleteKey(string key)
    {
        if (TestHook is { } hook)
        {
            hook("write " + key);
        }
        values.Remove(key);
    }

    /// <summary>Every key and value held, saved or not.</summary>
    public IReadOnlyDictionary<string, int> All => values;

    /// <summary>
    /// Writes every value to disk atomically. When the file cannot be written (a full disk, a folder gone read-only)
    /// the values stay in memory, the file keeps its last saved values, and the first such failure is warned about.
    /// </summary>
    /// <remarks>Inside a batch (<see cref="BeginBatch"/>) it only marks the values for the batch's one save.</remarks>
    /// <returns>False when the values could not be written; true inside a batch.</returns>
    public bool Save()
    {
        if (batchDepth > 0)
        {
            batchDirty = true;
            if (pendingKey is not null)
            {
                batchSaved.Add((pendingKey, pendingValue));
                pendingKey = null;
            }
            return true;
        }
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
        // A name of this save's own: another store on the same file (a second game on one data folder, a tool) never
        // writes into it or renames it away half-written.
        var temp = $"{file}.{Environment.ProcessId}-{Interlocked.Increment(ref saveNumber)}.tmp";
        try
        {
            TestHook?.Invoke("commit");
            var dir = Path.GetDirectoryName(Path.GetFullPath(file))!;
            Directory.CreateDirectory(dir);
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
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
            TestHook?.Invoke("commit written");
            File.Move(temp, file, overwrite: true);
            TestHook?.Invoke("commit renamed");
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

    // A save killed before its rename leaves its temporary file; one whose process is gone is removed when a store opens.
    private static void RemoveLeftTemporaries(string file)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(file));
            if (dir is null || !Directory.Exists(dir))
            {
                return;
            }
            var prefix = Path.GetFileName(file) + ".";
            foreach (var temp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(temp).AsSpan(prefix.Length);
                var dash = middle.IndexOf('-');
                if (dash > 0 && int.TryParse(middle[..dash], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var pid)
                    && pid != Environment.ProcessId && !ProcessAlive(pid))
                {
                    TryDelete(temp);
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Left-over temporary files cost only their space.
        }
    }

    private static bool ProcessAlive(int pid)
    {
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return false;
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

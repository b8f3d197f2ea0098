using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Storage;

/// <summary>
/// The persistent integer preferences of the current runtime. Callers save after every write; the writes of one
/// synchronous step (a level end, an unlock) go inside one <see cref="BeginBatch"/> and are saved together.
/// </summary>
public static class Preferences
{
    private static PreferenceStore Store => Runtime.Current.Preferences;

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);

    /// <summary>Sets a value in memory; <see cref="Save"/> writes it to disk.</summary>
    public static void SetInt(string key, int value) => Store.SetInt(key, value);

    /// <summary>Whether a value is stored for <paramref name="key"/>.</summary>
    public static bool HasKey(string key) => Store.HasKey(key);

    /// <summary>Forgets the value of <paramref name="key"/> in memory; <see cref="Save"/> writes the change to disk.</summary>
    public static void DeleteKey(string key) => Store.DeleteKey(key);

    /// <summary>Writes all values to disk atomically (inside a batch: at the batch's end).</summary>
    public static void Save() => Store.Save();

    /// <summary>
    /// Opens a batch: the saves until the returned scope is disposed are written in one atomic save at its end, so a
    /// kill keeps all of the step's writes or none (<see cref="PreferenceStore.BeginBatch"/>).
    /// </summary>
    public static SaveBatch BeginBatch() => Store.BeginBatch();
}

namespace TapeToss.Engine.Content;

/// <summary>
/// Which files a load read. Every template and asset the cache holds remembers the files it was built from, so a
/// scene built from cached pieces still knows every file behind it, and a changed file can be forgotten together
/// with everything made from it (live reload).
/// </summary>
public sealed partial class ContentDatabase
{
    // content path of a cached template or asset → the other files it was read from (nested ones included)
    private readonly Dictionary<string, string[]> dependencies = new(StringComparer.Ordinal);

    // the open recordings, innermost last; a file read is noted in all of them
    private readonly List<HashSet<string>> recordings = [];

    /// <summary>
    /// Forgets the cached templates and assets read from any of <paramref name="changedFiles"/>, and those built
    /// from them, so the next load reads them again. Objects made earlier keep what they hold.
    /// </summary>
    public void Forget(IReadOnlyCollection<string> changedFiles)
    {
        ArgumentNullException.ThrowIfNull(changedFiles);
        var stale = new List<string>();
        foreach (var key in templates.Keys)
        {
            if (IsStale(key, changedFiles))
            {
                stale.Add(key);
            }
        }
        foreach (var key in assets.Keys)
        {
            if (IsStale(key, changedFiles))
            {
                stale.Add(key);
            }
        }
        foreach (var key in stale)
        {
            templates.Remove(key);
            assets.Remove(key);
            dependencies.Remove(key);
        }
    }

    private bool IsStale(string key, IReadOnlyCollection<string> changed)
    {
        if (changed.Contains(key))
        {
            return true;
        }
        if (dependencies.TryGetValue(key, out var files))
        {
            foreach (var f in files)
            {
                if (changed.Contains(f))
                {
                    return true;
                }
            }
        }
        return false;
    }

    private void BeginRecording(HashSet<string>? files)
    {
        if (files is not null)
        {
            recordings.Add(files);
        }
    }

    private void EndRecording(HashSet<string>? files)
    {
        if (files is not null)
        {
            recordings.Remove(files);
        }
    }

    /// <summary>Notes <paramref name="path"/> as read by the open recordings, and opens one of its own.</summary>
    private HashSet<string> BeginOwnRecording(string path)
    {
        NoteRead(path, null);
        var files = new HashSet<string>(StringComparer.Ordinal);
        recordings.Add(files);
        return files;
    }

    private void EndOwnRecording(HashSet<string> files) => recordings.Remove(files);

    private void NoteRead(string path, string[]? alsoRead)
    {
        foreach (var r in recordings)
        {
            r.Add(path);
            if (alsoRead is not null)
            {
                r.UnionWith(alsoRead);
            }
        }
    }
}

using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Core;

/// <summary>A loaded scene: the root objects that came from one scene file, plus what was made in it later.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = [];

    internal Scene(Runtime? runtime, string path, int buildIndex)
    {
        Runtime = runtime;
        Path = path;
        BuildIndex = buildIndex;
        var name = System.IO.Path.GetFileName(path);
        Name = name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? name[..^5] : name;
    }

    /// <summary>The scene's content path, e.g. "scenes/Level01.json".</summary>
    public string Path { get; }

    /// <summary>The file name without its extension.</summary>
    public string Name { get; }

    /// <summary>Position in the build list, or -1.</summary>
    public int BuildIndex { get; }

    /// <summary>The objects at the top of the scene's hierarchy.</summary>
    public IReadOnlyList<SceneObject> RootObjects => roots;

    internal List<SceneObject> RootList => roots;

    internal Runtime? Runtime { get; }

    /// <summary>The content files this scene was built from: its own file, the templates and the assets it names.</summary>
    public IReadOnlyCollection<string> ContentFiles { get; internal set; } = [];

    /// <summary>False while the scene is being built from content, and for a template's private scene.</summary>
    internal bool IsLive { get; set; }

    internal void AddRoot(SceneObject obj)
    {
        if (!roots.Contains(obj))
        {
            roots.Add(obj);
        }
    }

    internal void RemoveRoot(SceneObject obj) => roots.Remove(obj);

    /// <summary>Finds an object by its path from a root ("Canvas/Next").</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/', StringComparison.Ordinal);
        var rootName = slash < 0 ? path : path[..slash];
        for (var i = 0; i < roots.Count; i++)
        {
            if (roots[i].Name == rootName && roots[i].Exists)
            {
                if (slash < 0)
                {
                    return roots[i];
                }
                var found = roots[i].Find(path[(slash + 1)..]);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>The scene's content path.</summary>
    public override string ToString() => Path;
}

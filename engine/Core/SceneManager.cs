using TapeToss.Engine.Content;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Logging;

namespace TapeToss.Engine.Core;

/// <summary>Scene loading for the current runtime. Loads replace every non-persistent object (single mode).</summary>
public static class SceneManager
{
    private static SceneSystem Scenes => Runtime.Current.Scenes;

    /// <summary>The scene new objects land in: the one loaded last.</summary>
    public static Scene ActiveScene => Scenes.ActiveScene;

    /// <summary>Requests a load by content path; it is taken up at the start of the next frame.</summary>
    public static void LoadScene(string contentPath) => Scenes.RequestLoad(contentPath);

    /// <summary>Requests a load by position in the build list.</summary>
    public static void LoadScene(int buildIndex) => Scenes.RequestLoad(buildIndex);

    /// <summary>
    /// Requests the active scene again: by its build position when it has one, otherwise (a scene opened outside the
    /// build list) by its path.
    /// </summary>
    public static void ReloadActiveScene()
    {
        Scene active = ActiveScene;
        if (active.BuildIndex >= 0)
        {
            LoadScene(active.BuildIndex);
        }
        else
        {
            LoadScene(active.Path);
        }
    }

    /// <summary>The scene paths of content/build.json, in order.</summary>
    public static IReadOnlyList<string> BuildScenes => Runtime.Current.Content.BuildScenes;

    /// <summary>Raised after a scene was loaded and its objects were created and enabled.</summary>
    public static event Action<Scene>? SceneLoaded
    {
        add => Scenes.SceneLoaded += value;
        remove => Scenes.SceneLoaded -= value;
    }
}

/// <summary>The loaded scenes of one runtime.</summary>
internal sealed class SceneSystem
{
    private readonly Runtime runtime;
    private string? pendingPath;

    public SceneSystem(Runtime runtime)
    {
        this.runtime = runtime;
        PersistentScene = new Scene(runtime, "(kept across loads)", -1) { IsLive = true };
        ActiveScene = new Scene(runtime, "(empty)", -1) { IsLive = true };
    }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the root trees that are kept across loads.</summary>
    public Scene PersistentScene { get; }

    public event Action<Scene>? SceneLoaded;

    public string? PendingLoad => pendingPath;

    /// <summary>Counts scene loads; assets shared within the loaded scenes start afresh when it changes.</summary>
    public int Generation { get; private set; }

    public void RequestLoad(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        pendingPath = path;
    }

    public void RequestLoad(int buildIndex)
    {
        var list = runtime.Content.BuildScenes;
        if (buildIndex < 0 || buildIndex >= list.Count)
        {
            Log.Error($"Scene load failed: build position {buildIndex} is outside the build list of {list.Count} scenes.");
            return;
        }
        pendingPath = list[buildIndex];
    }

    public void ApplyPendingLoad()
    {
        if (pendingPath is null)
        {
            return;
        }
        var path = pendingPath;
        pendingPath = null;
        LoadNow(path);
    }

    /// <summary>Builds the scene from content; only when that succeeded, replaces the current scene with it.</summary>
    public bool LoadNow(string path)
    {
        var normalized = ContentDatabase.NormalizePath(path);
        var buildIndex = IndexOf(runtime.Content.BuildScenes, normalized);
        if (buildIndex < 0 && !runtime.Content.Exists(normalized))
        {
            Log.Error($"Scene load failed: '{path}' is not a scene of the game.");
            return false;
        }
        var scene = new Scene(runtime, normalized, buildIndex);
        Generation++;
        List<SceneObject> roots;
        var files = new HashSet<string>(StringComparer.Ordinal);
        try
        {
            roots = runtime.Content.BuildScene(normalized, scene, files);
            scene.ContentFiles = files;
        }
        catch (ContentException ex)
        {
            Log.Error($"Scene load failed: {ex.Message}");
            return false;
        }

        var old = ActiveScene;
        var oldRoots = old.RootList.ToArray();
        foreach (var root in oldRoots)
        {
            if (root.Exists)
            {
                SceneObject.Destroy(root);
            }
            runtime.Objects.DestroyNow(root);
        }
        old.IsLive = false;
        runtime.NotifySceneUnloaded(old);

        ActiveScene = scene;
        scene.IsLive = true;
        foreach (var root in roots)
        {
            scene.AddRoot(root);
        }
        // The scene's main camera is known before any of its creation calls, wherever it stands in the file.
        var render = runtime.GetSystem<Rendering.RenderSystem>();
        render.SceneWaking(roots);
        foreach (var root in roots)
        {
            if (root.Exists && root.ActiveSelf)
            {
                runtime.Objects.ActivationChanged(root, true);
            }
        }
        render.SceneWoke();
        if (Hosting.Report.Enabled)
        {
            Hosting.Report.Emit(ReportEvents.SceneLoaded, ("scene", normalized));
        }
        SceneLoaded?.Invoke(scene);
        return true;
    }

    private static int IndexOf(IReadOnlyList<string> list, string path)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (string.Equals(list[i], path, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}

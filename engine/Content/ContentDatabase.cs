using System.Collections.Concurrent;
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;
using TapeToss.Engine.Storage;

namespace TapeToss.Engine.Content;

/// <summary>
/// Makes an asset of a registered type from a file's bytes: (content path, bytes) → asset. The database reads the
/// bytes (only a regular file inside the content folder), so a loader never opens a file itself.
/// </summary>
public delegate object AssetLoader(string contentPath, byte[] bytes);

/// <summary>What a converter knows about the value it reads: the file and field, for error messages and nested reads.</summary>
public sealed class ContentContext
{
    internal ContentContext(ContentDatabase database, string file)
    {
        Database = database;
        File = file;
    }

    /// <summary>The content folder the value is read from, for loading the assets it names.</summary>
    public ContentDatabase Database { get; }

    /// <summary>The content path of the file being read.</summary>
    public string File { get; }

    /// <summary>Reads a nested value of type <paramref name="type"/>.</summary>
    public object? Read(JsonElement value, Type type) => Reader?.Read(value, type) ?? Database.ReadDetached(value, type, File);

    internal ValueReader? Reader { get; set; }
}

/// <summary>
/// The content folder of a runtime: the build list, scenes, templates, data assets and resources, with a cache of
/// what was loaded. Paths are relative to the content folder with forward slashes ("scenes/Level01.json").
/// </summary>
public sealed partial class ContentDatabase
{
    /// <summary>Overrides where the content folder is looked for.</summary>
    public const string EnvironmentVariable = "TAPETOSS_CONTENT_DIR";

    private static readonly ConcurrentDictionary<Type, AssetLoader> Loaders = new();

    private readonly Dictionary<string, object> assets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Template> templates = new(StringComparer.Ordinal);
    private readonly HashSet<string> loadingTemplates = new(StringComparer.Ordinal);
    private IReadOnlyList<string>? buildScenes;
    private string? realRoot;

    internal ContentDatabase(Runtime runtime, string root)
    {
        Runtime = runtime;
        Root = Path.GetFullPath(root);
    }

    internal Runtime Runtime { get; }

    /// <summary>The full path of the content folder.</summary>
    public string Root { get; }

    /// <summary>
    /// Registers how fields of type T are read from content (curves, gradients, ...): the one way to add a value kind,
    /// the engine's own included (<see cref="ValueKinds"/>). A converter throws <see cref="FormatException"/> for a bad
    /// value; the message becomes the problem at the field being read.
    /// </summary>
    public static void RegisterValueConverter<T>(Func<JsonElement, ContentContext, T> convert) =>
        ValueKinds.Register(typeof(T), (e, _, reader) => convert(e, reader.Context));

    /// <summary>Registers how assets of type T are made from the bytes of a file named by a content path (clips, fonts, textures).</summary>
    public static void RegisterAssetLoader<T>(Func<string, byte[], T> load)
        where T : class => Loaders[typeof(T)] = (p, f) => load(p, f);

    internal static bool HasAssetLoader(Type t) => FindLoader(t) is not null;

    private static AssetLoader? FindLoader(Type t)
    {
        for (var bt = t; bt is not null; bt = bt.BaseType)
        {
            if (Loaders.TryGetValue(bt, out var l))
            {
                return l;
            }
        }
        return null;
    }

    /// <summary>Finds the content folder: TAPETOSS_CONTENT_DIR, next to the program, or above the working folder.</summary>
    public static string FindRoot()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(Path.Combine(env, "build.json")))
        {
            return env;
        }
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
        {
            for (var dir = new DirectoryInfo(start); dir is not null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "content");
                if (File.Exists(Path.Combine(candidate, "build.json")))
                {
                    return candidate;
                }
            }
        }
        return Path.Combine(AppContext.BaseDirectory, "content");
    }

    /// <summary>
    /// Finds the content folder a designer edits, for live reload: TAPETOSS_CONTENT_DIR, else the first content folder
    /// in or above the working folder (the repository's, not the copy the build puts beside the program), else
    /// <see cref="FindRoot"/>.
    /// </summary>
    public static string FindSourceRoot()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env) && File.Exists(Path.Combine(env, "build.json")))
        {
            return env;
        }
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content");
            if (File.Exists(Path.Combine(candidate, "build.json")))
            {
                return candidate;
            }
        }
        return FindRoot();
    }

    /// <summary>Turns "./content/scenes\\a.json" into "scenes/a.json".</summary>
    public static string NormalizePath(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal))
        {
            p = p[2..];
        }
        if (p.StartsWith("content/", StringComparison.Ordinal))
        {
            p = p[8..];
        }
        return p.TrimStart('/');
    }

    /// <summary>
    /// The full file path of a content path; throws when the path leaves the content folder, by <c>../</c> or by a
    /// symbolic link that leads outside it, or cannot name a file at all (a NUL character).
    /// </summary>
    public string FullPath(string contentPath)
    {
        var full = PathInside(contentPath);
        bool inside;
        try
        {
            // The folder's own links are resolved once: it may itself be reached through one.
            realRoot ??= CheckedFile.RealPath(Root);
            inside = CheckedFile.IsUnder(CheckedFile.RealPath(full), realRoot);
        }
        catch (IOException ex)
        {
            throw Problem(contentPath, $"not a usable path: {ex.Message}");
        }
        if (!inside)
        {
            throw Problem(contentPath, "the path leaves the content folder through a symbolic link");
        }
        return full;
    }

    /// <summary>The full path of a content path by its text alone (no link followed); throws when it climbs out or cannot name a file.</summary>
    private string PathInside(string contentPath)
    {
        ArgumentNullException.ThrowIfNull(contentPath);
        if (contentPath.Contains('\0', StringComparison.Ordinal))
        {
            throw Problem(contentPath, "the path holds a NUL character, which no file name can hold");
        }
        var normalized = NormalizePath(contentPath);
        string full;
        try
        {
            full = Path.GetFullPath(Path.Combine(Root, normalized));
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw Problem(contentPath, $"not a usable path: {ex.Message}");
        }
        var rootWithSep = Root.EndsWith(Path.DirectorySeparatorChar) ? Root : Root + Path.DirectorySeparatorChar;
        if (!full.StartsWith(rootWithSep, StringComparison.Ordinal))
        {
            throw Problem(contentPath, "the path leaves the content folder");
        }
        return full;
    }

    /// <summary>
    /// Reads the bytes of the content file at <paramref name="contentPath"/>: only a regular file inside the content
    /// folder, of at most <see cref="MaxFileBytes"/>. Every content read goes through here; problems are
    /// <see cref="ContentException"/>s naming the file.
    /// </summary>
    public byte[] ReadBytes(string contentPath)
    {
        var full = FullPath(contentPath);
        try
        {
            return CheckedFile.ReadAllBytes(full, MaxFileBytes);
        }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            throw Problem(contentPath, "file not found");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw Problem(contentPath, $"unreadable: {ex.Message}");
        }
    }

    /// <summary>The largest content file read, in bytes (64 MiB: far above any texture, sound or font the game ships).</summary>
    public const long MaxFileBytes = 64L << 20;

    private static ContentException Problem(string contentPath, string message) =>
        new(new ContentProblem(CheckedFile.Printable(contentPath), null, null, message));

    /// <summary>Whether a file is at <paramref name="contentPath"/>; false as well for a path that would leave the content folder.</summary>
    public bool Exists(string contentPath)
    {
        try
        {
            // The cheap test first: links are looked at only for a file that is there.
            return File.Exists(PathInside(contentPath)) && File.Exists(FullPath(contentPath));
        }
        catch (ContentException)
        {
            return false;
        }
    }

    /// <summary>The scene paths of build.json, in order; empty when it is missing (an error is logged).</summary>
    public IReadOnlyList<string> BuildScenes => buildScenes ??= ReadBuildList();

    private List<string> ReadBuildList()
    {
        var list = new List<string>();
        try
        {
            using var doc = ContentJson.Parse(ReadBytes("build.json"));
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("scenes", out var scenes) || scenes.ValueKind != JsonValueKind.Array)
            {
                throw new JsonException("expected an object with a \"scenes\" array");
            }
            foreach (var s in scenes.EnumerateArray())
            {
                if (s.ValueKind == JsonValueKind.String && !string.IsNullOrWhiteSpace(s.GetString()))
                {
                    list.Add(NormalizePath(s.GetString()!));
                }
            }
        }
        catch (JsonException ex)
        {
            Logging.Log.Error($"build.json: {ex.Message}");
        }
        catch (ContentException ex)
        {
            Logging.Log.Error(ex.Message);
        }
        return list;
    }

    internal JsonDocument ReadJson(string contentPath)
    {
        var bytes = ReadBytes(contentPath);
        try
        {
            return ContentJson.Parse(bytes);
        }
        catch (JsonException ex)
        {
            throw Problem(contentPath, $"not valid JSON: {ex.Message}");
        }
    }

    /// <summary>
    /// The root objects of a scene file as it would load, built for inspection only: they never go live (no life-cycle
    /// call runs) and belong to no loaded scene. Throws <see cref="ContentException"/> for content that does not load.
    /// </summary>
    public IReadOnlyList<SceneObject> BuildForInspection(Hosting.Runtime runtime, string contentPath)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        return BuildScene(contentPath, new Scene(runtime, NormalizePath(contentPath), -1));
    }

    /// <summary>Builds a scene file's objects into <paramref name="scene"/> (not yet live); all or nothing.</summary>
    internal List<SceneObject> BuildScene(string contentPath, Scene scene, HashSet<string>? files = null)
    {
        BeginRecording(files);
        try
        {
            NoteRead(NormalizePath(contentPath), null);
            using var doc = ReadJson(contentPath);
            var reader = new SceneReader(this, contentPath, scene);
            return reader.ReadScene(doc.RootElement);
        }
        finally
        {
            EndRecording(files);
        }
    }

    /// <summary>Loads (once) and returns a template file.</summary>
    public Template LoadTemplate(string contentPath)
    {
        var path = NormalizePath(contentPath);
        if (templates.TryGetValue(path, out var t))
        {
            NoteRead(path, dependencies.GetValueOrDefault(path));
            return t;
        }
        if (!loadingTemplates.Add(path))
        {
            throw new ContentException(new ContentProblem(path, null, "template", "the template contains an instance of itself"));
        }
        var files = BeginOwnRecording(path);
        try
        {
            using var doc = ReadJson(path);
            var scene = new Scene(Runtime, path, -1);
            var reader = new SceneReader(this, path, scene);
            var root = reader.ReadTemplate(doc.RootElement);
            t = new Template(path, root);
            templates[path] = t;
            dependencies[path] = [.. files];
            return t;
        }
        finally
        {
            EndOwnRecording(files);
            loadingTemplates.Remove(path);
        }
    }

    /// <summary>Loads (once) an asset: a data asset JSON file, or a file of a registered asset type.</summary>
    public T LoadAsset<T>(string contentPath)
        where T : class => (T)LoadAsset(contentPath, typeof(T));

    /// <summary>Loads (once) an asset that must be a <paramref name="type"/>; a cached asset of another type is refused.</summary>
    public object LoadAsset(string contentPath, Type type)
    {
        var path = NormalizePath(contentPath);
        if (assets.TryGetValue(path, out var cached))
        {
            NoteRead(path, dependencies.GetValueOrDefault(path));
            if (!type.IsInstanceOfType(cached))
            {
                throw new ContentException(new ContentProblem(path, null, null, $"is a {cached.GetType().Name}, not a {type.Name}"));
            }
            return cached;
        }
        var files = BeginOwnRecording(path);
        try
        {
            var asset = ReadAsset(path, type);
            assets[path] = asset;
            dependencies[path] = [.. files];
            return asset;
        }
        finally
        {
            EndOwnRecording(files);
        }
    }

    private object ReadAsset(string path, Type type)
    {
        object asset;
        if (typeof(DataAsset).IsAssignableFrom(type) || (FindLoader(type) is null && path.EndsWith(".json", StringComparison.OrdinalIgnoreCase)))
        {
            asset = ReadDataAsset(path, type);
        }
        else
        {
            var loader = FindLoader(type) ?? throw new ContentException(new ContentProblem(path, null, null, $"no loader for assets of type {type.Name}"));
            var bytes = ReadBytes(path);
            try
            {
                asset = loader(path, bytes);
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or FormatException or NotSupportedException or ArgumentException)
            {
                throw new ContentException(new ContentProblem(path, null, null, $"cannot be read as {type.Name}: {ex.Message}"));
            }
        }
        return asset;
    }

    private object ReadDataAsset(string path, Type expected)
    {
        using var doc = ReadJson(path);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new ContentException(new ContentProblem(path, null, "type", "a data asset needs a \"type\""));
        }
        var type = Runtime.Types.Find(typeName.GetString()!, typeof(object), out var error);
        if (type is null)
        {
            throw new ContentException(new ContentProblem(path, null, "type", error!));
        }
        if (!expected.IsAssignableFrom(type))
        {
            throw new ContentException(new ContentProblem(path, null, "type", $"'{type.Name}' is not a {expected.Name}"));
        }
        var values = ValueReader.Detached(this, path);
        var asset = new FieldSetter(values).ReadPlainObject(root.TryGetProperty("fields", out var f) ? f : default, type, path);
        values.Log.ThrowIfProblems();
        if (asset is DataAsset da)
        {
            da.AssetPath = path;
        }
        return asset!;
    }

    /// <summary>Reads a value outside any scene file (data assets and converters' nested values).</summary>
    internal object? ReadDetached(JsonElement value, Type type, string file)
    {
        var reader = ValueReader.Detached(this, file);
        var v = reader.Read(value, type);
        reader.Log.ThrowIfProblems();
        return v;
    }

    /// <summary>Loads a resource by its path under resources/, without extension ("TolvanSDK/Settings").</summary>
    public T? LoadResource<T>(string path)
        where T : class
    {
        var baseName = "resources/" + NormalizePath(path);
        if (typeof(DataAsset).IsAssignableFrom(typeof(T)) || FindLoader(typeof(T)) is null)
        {
            return Exists(baseName + ".json") ? LoadAsset<T>(baseName + ".json") : null;
        }
        var dir = Path.GetDirectoryName(FullPath(baseName));
        if (dir is null || !Directory.Exists(dir))
        {
            return null;
        }
        var stem = Path.GetFileName(baseName);
        foreach (var file in Directory.EnumerateFiles(dir, stem + ".*").Order(StringComparer.Ordinal))
        {
            var rel = NormalizePath(Path.GetRelativePath(Root, file));
            return LoadAsset<T>(rel);
        }
        return null;
    }

    /// <summary>Forgets the loaded assets and templates (a fresh load reads the files again).</summary>
    public void ClearCache()
    {
        assets.Clear();
        templates.Clear();
        dependencies.Clear();
    }
}

/// <summary>Resources by path under content/resources/ for the current runtime.</summary>
public static class Resources
{
    /// <summary>The resource at <paramref name="path"/> (no extension), or null when there is none.</summary>
    public static T? Load<T>(string path)
        where T : class
    {
        try
        {
            return Runtime.Current.Content.LoadResource<T>(path);
        }
        catch (ContentException ex)
        {
            Logging.Log.Error(ex.Message);
            return null;
        }
    }
}

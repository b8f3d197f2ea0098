/*
 * Builds content through the runtime's content database and gathers what goes wrong as a list of
 * problems instead of stopping at the first bad file. ValidateAll walks the content folder and
 * sends each file to ValidateScenario or ValidateFile. ValidateFile and ValidateScene build the
 * objects and pass each root to CheckTree, which runs CheckFields and then each component's own
 * Validate through a Reporter. The helpers append to the list they are given, so problems stay in
 * the order found. Scene references are looked up through Runtime.Current, which ValidateAll sets
 * itself; the other two entry points rely on the caller's current runtime.
 */
using System.Collections;
using System.Reflection;
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Hosting;

namespace TapeToss.Engine.Content;

/// <summary>
/// Checks every content file: scenes (the build list first), templates and data assets are read in full, and every
/// component's and asset's own checks run. Nothing is started.
/// </summary>
public static class ContentValidator
{
    /// <summary>Extra checks over all content, registered by game code (sound names, for example).</summary>
    public static event Action<ContentDatabase, List<ContentProblem>>? ExtraChecks;

    /// <summary>All problems of the runtime's content folder.</summary>
    public static List<ContentProblem> ValidateAll(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        // SceneProblem is static and reaches the content through Runtime.Current, so this runtime
        // has to be the current one before any field is checked.
        runtime.MakeCurrent();
        var db = runtime.Content;
        var problems = new List<ContentProblem>();
        if (!File.Exists(Path.Combine(db.Root, "build.json")))
        {
            problems.Add(new ContentProblem("build.json", null, null, "missing"));
        }
        var build = db.BuildScenes;
        if (build.Count == 0)
        {
            problems.Add(new ContentProblem("build.json", null, "scenes", "the build list holds no scene"));
        }
        foreach (var s in build)
        {
            if (!db.Exists(s))
            {
                problems.Add(new ContentProblem("build.json", null, "scenes", $"'{s}' does not exist"));
            }
        }
        // A null result means the default font passed; any text is reported under the font's own
        // path.
        if (UI.Font.CheckDefault(db.Root) is { } fontProblem)
        {
            problems.Add(new ContentProblem(UI.Font.DefaultFontPath, null, null, fontProblem));
        }
        // Paths are made relative and normalized so that they can be compared with the build
        // list's entries, and the ordinal sort gives the same report order whatever order the file
        // system lists them in. The build list itself is left out because it was checked above.
        var files = Directory.EnumerateFiles(db.Root, "*.json", SearchOption.AllDirectories)
            .Select(f => ContentDatabase.NormalizePath(Path.GetRelativePath(db.Root, f)))
            .Where(f => f != "build.json")
            .Order(StringComparer.Ordinal)
            .ToList();
        // The match is ordinal, so a file is held to being a scene only when the build list spells
        // its path exactly the same, case included.
        var scenes = new HashSet<string>(build, StringComparer.Ordinal);
        foreach (var file in files)
        {
            // These names also end in ".json", so they must be taken out here; ValidateFile would
            // try to sort them into scene, template or asset by their top-level keys.
            if (file.EndsWith(".scenario.json", StringComparison.Ordinal))
            {
                ValidateScenario(db, file, scenes, problems);
                continue;
            }
            problems.AddRange(ValidateFile(runtime, file, scenes.Contains(file)));
        }
        // Registered checks run last and receive the same list, so they can see the problems
        // already found as well as add their own.
        ExtraChecks?.Invoke(db, problems);
        return problems;
    }

    // Scenarios kept with the content (the levels' solutions) must read as scenarios and name a level of the build list.
    private static void ValidateScenario(ContentDatabase db, string file, HashSet<string> buildScenes, List<ContentProblem> problems)
    {
        Hosting.Scenario scenario;
        string full;
        try
        {
            full = db.FullPath(file);
        }
        catch (ContentException ex)
        {
            problems.AddRange(ex.Problems);
            return;
        }
        try
        {
            scenario = Hosting.Scenario.Load(full);
        }
        catch (FormatException ex)
        {
            // The problem prints its content path itself, so a leading full path is cut from the
            // message. With full "/game/solutions/a.scenario.json", the message
            // "/game/solutions/a.scenario.json: bad key" becomes "bad key" and prints as
            // "solutions/a.scenario.json: bad key".
            string message = ex.Message;
            string prefix = full + ": ";
            problems.Add(new ContentProblem(file, null, null, message.StartsWith(prefix, StringComparison.Ordinal) ? message[prefix.Length..] : message));
            return;
        }
        // A level's solution (in solutions/) plays its level from the start-up scene and states the stars it earns.
        if (file.StartsWith("solutions/", StringComparison.Ordinal))
        {
            if (scenario.Level is null)
            {
                problems.Add(new ContentProblem(file, null, "level", "a solution names its level by scene path (\"level\"), not a start scene"));
            }
            if (scenario.ExpectedStars is null)
            {
                problems.Add(new ContentProblem(file, null, "expect", "a solution states the stars it earns (\"expect\": { \"stars\": 1 to 3 })"));
            }
            if (scenario.Actions.Count == 0)
            {
                problems.Add(new ContentProblem(file, null, "actions", "a solution has at least one action"));
            }
            if (scenario.Until is null)
            {
                problems.Add(new ContentProblem(file, null, "until", "a solution needs an \"until\" (the level's Victory status)"));
            }
        }
        // This and the scene check below apply to every scenario, not just solutions, and a name
        // left out is skipped. A level must be in the build list, while a start scene only has to
        // exist.
        if (scenario.Level is { } level && !buildScenes.Contains(ContentDatabase.NormalizePath(level)))
        {
            problems.Add(new ContentProblem(file, null, "level", $"'{level}' is not a scene of the build list"));
        }
        if (scenario.Scene is { } scene && !db.Exists(scene))
        {
            problems.Add(new ContentProblem(file, null, "scene", $"'{scene}' does not exist"));
        }
    }

    /// <summary>The problems of one content file; <paramref name="mustBeScene"/> for the files of the build list.</summary>
    public static List<ContentProblem> ValidateFile(Runtime runtime, string file, bool mustBeScene = false)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var db = runtime.Content;
        var problems = new List<ContentProblem>();
        string kind;
        try
        {
            using var doc = db.ReadJson(file);
            var r = doc.RootElement;
            // The first key found decides: "objects" before "root" before "type", so a file with
            // both "root" and "type" is a template. The object test must come first, because
            // TryGetProperty throws on an array or a plain value. Only the key's presence counts
            // here, not its value.
            kind = r.ValueKind != JsonValueKind.Object ? "?" : r.TryGetProperty("objects", out _) ? "scene" : r.TryGetProperty("root", out _) ? "template" : r.TryGetProperty("type", out _) ? "asset" : "?";
        }
        catch (ContentException ex)
        {
            problems.AddRange(ex.Problems);
            return problems;
        }
        // Returning here gives one clear problem for a build list entry of the wrong kind, rather
        // than further ones from reading it as something else.
        if (mustBeScene && kind != "scene")
        {
            problems.Add(new ContentProblem(file, null, "objects", "a scene of the build list needs an \"objects\" array"));
            return problems;
        }
        try
        {
            switch (kind)
            {
                case "scene":
                    var scene = new Scene(runtime, file, -1);
                    var roots = db.BuildScene(file, scene);
                    foreach (var root in roots)
                    {
                        CheckTree(root, file, problems, runtime);
                    }
                    break;
                case "template":
                    var t = db.LoadTemplate(file);
                    CheckTree(t.Root, file, problems, runtime);
                    break;
                case "asset":
                    var asset = db.LoadAsset<object>(file);
                    // An asset has no object path, so its type name fills that place in the
                    // problem.
                    CheckFields(asset, file, asset.GetType().Name, problems);
                    // Assets of other classes have no Validate to call and get the field checks
                    // only.
                    if (asset is DataAsset da)
                    {
                        da.Validate(new Reporter(file, da.GetType().Name, problems));
                    }
                    break;
                default:
                    problems.Add(new ContentProblem(file, null, null,
                        "is neither a scene (an \"objects\" array), a template (a \"root\" object) nor a data asset (a \"type\")"));
                    break;
            }
        }
        catch (ContentException ex)
        {
            // A failed build ends the checks of this file, so component checks report nothing for
            // it until the build succeeds.
            problems.AddRange(ex.Problems);
        }
        return problems;
    }

    /// <summary>
    /// The problems of one scene file as it would load now (read in full, every component's checks run); every file
    /// the build read is noted in <paramref name="files"/>.
    /// </summary>
    public static List<ContentProblem> ValidateScene(Runtime runtime, string file, HashSet<string>? files)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        var problems = new List<ContentProblem>();
        try
        {
            // There is no test of the file's kind here; it is built as a scene straight away. The
            // caller owns the set, so paths noted before a failed build stay in it, and LiveReload
            // goes on to watch them.
            var scene = new Scene(runtime, file, -1);
            foreach (var root in runtime.Content.BuildScene(file, scene, files))
            {
                CheckTree(root, file, problems, runtime);
            }
        }
        catch (ContentException ex)
        {
            problems.AddRange(ex.Problems);
        }
        return problems;
    }

    /// <summary>
    /// Reports an object before its children, depth first, so the problems follow the hierarchy
    /// from the top down.
    /// </summary>
    private static void CheckTree(SceneObject obj, string file, List<ContentProblem> problems, Runtime runtime)
    {
        foreach (var c in obj.Components)
        {
            // Only a collider has geometry to test, and it is tested at the object's own position.
            // A null result means it is within range.
            if (c is Physics.Collider collider && Physics.PhysicsSystem.RangeProblem(obj.Transform.Position, collider.CurrentGeometry()) is { } range)
            {
                problems.Add(new ContentProblem(file, obj.Path, range.Field, Physics.PhysicsSystem.RangeMessage(range)));
            }

            CheckFields(c, file, obj.Path, problems);
            try
            {
                c.Validate(new Reporter(file, obj.Path, problems, c.GetType().Name));
            }
            catch (Exception ex) when (ex is InvalidOperationException or NullReferenceException or ArgumentException)
            {
                // A component's check may trip over a field that CheckFields has just reported as
                // unset. Turning these three kinds of exception into a problem lets the walk go on
                // to the remaining components and children; any other kind still ends the
                // validation.
                problems.Add(new ContentProblem(file, obj.Path, c.GetType().Name, $"check failed: {ex.Message}"));
            }
        }
        for (var i = 0; i < obj.Transform.ChildCount; i++)
        {
            CheckTree(obj.Transform.GetChild(i).SceneObject, file, problems, runtime);
        }
    }

    /// <summary>
    /// Applies the attribute and scene reference rules to each serialized field. The object path is
    /// only a label for the problem, which is why assets can pass their type name.
    /// </summary>
    private static void CheckFields(object target, string file, string objectPath, List<ContentProblem> problems)
    {
        var typeName = target.GetType().Name;
        foreach (var f in SerializedFields.Of(target.GetType()))
        {
            var v = f.GetValue(target);
            // Required covers more than null: IsEmpty also counts an empty string, an unset scene
            // reference and an object that no longer exists.
            if (f.GetCustomAttribute<RequiredAttribute>() is not null && IsEmpty(v))
            {
                problems.Add(new ContentProblem(file, objectPath, typeName + "." + f.Name, "is required but not set"));
            }
            // A string is enumerable too and would be walked character by character, so it is
            // excluded. A null list passes here and is reported only if the field is also
            // required.
            if (f.GetCustomAttribute<NoEmptyEntriesAttribute>() is not null && v is IEnumerable list and not string)
            {
                var i = 0;
                foreach (var item in list)
                {
                    if (IsEmpty(item))
                    {
                        // The index counts from zero: an empty third entry of field "points" on a
                        // type "Path" is named "Path.points[2]".
                        problems.Add(new ContentProblem(file, objectPath, $"{typeName}.{f.Name}[{i}]", "is empty"));
                    }
                    i++;
                }
            }
            // An unset reference is no problem by itself; only [Required] makes it one.
            if (v is SceneReference sr && sr.IsSet && SceneProblem(sr.Path) is { } problem)
            {
                problems.Add(new ContentProblem(file, objectPath, typeName + "." + f.Name, problem));
            }
            // An unset entry is the [NoEmptyEntries] check's to report; this one asks only whether a set entry names a scene.
            if (v is SceneReference[] refs)
            {
                for (var i = 0; i < refs.Length; i++)
                {
                    if (refs[i].IsSet && SceneProblem(refs[i].Path) is { } refProblem)
                    {
                        problems.Add(new ContentProblem(file, objectPath, $"{typeName}.{f.Name}[{i}]", refProblem));
                    }
                }
            }
        }
    }

    /// <summary>Why a scene reference cannot be loaded, or null when it names a scene file.</summary>
    private static string? SceneProblem(string path)
    {
        var db = Runtime.Current.Content;
        if (!db.Exists(path))
        {
            return $"scene '{path}' does not exist";
        }
        try
        {
            using var doc = db.ReadJson(path);
            // The value must be an array here, not merely present, and the root is tested first
            // because looking up a property on a non-object throws.
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("objects", out var o) && o.ValueKind == JsonValueKind.Array
                ? null
                : $"'{path}' is not a scene file (no \"objects\" array)";
        }
        catch (ContentException)
        {
            // The file's own problems are listed under its name.
            return null;
        }
    }

    /// <summary>
    /// The lifetime case catches objects that are not null but no longer exist. Numbers, booleans
    /// and lists without entries fall to the last case and count as set, so [Required] accepts 0
    /// and an empty list.
    /// </summary>
    private static bool IsEmpty(object? v) => v switch
    {
        null => true,
        ILifetime l => !l.Exists,
        string s => s.Length == 0,
        SceneReference r => !r.IsSet,
        _ => false,
    };

    /// <summary>
    /// Puts the component's type name before the field, so "speed" reported by "Mover" reads
    /// "Mover.speed", the same form CheckFields uses. Assets pass no component and get the bare
    /// field name, as their type already stands as the object path.
    /// </summary>
    private sealed class Reporter(string file, string objectPath, List<ContentProblem> problems, string? component = null) : IValidationReport
    {
        public void Problem(string field, string message) =>
            problems.Add(new ContentProblem(file, objectPath, component is null ? field : component + "." + field, message));
    }
}

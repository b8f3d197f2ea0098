/*
 * Turns the parsed JSON of a scene or template into live objects in two phases. ReadScene and
 * ReadTemplate walk the entries depth first through ReadNode, which makes each object, applies its
 * own settings and registers its id, while component fields and template overrides are only
 * queued. Finish then drains both queues and throws if the shared log holds a problem. The queues
 * and the log belong to the instance and are not cleared, so a reader serves one file and one
 * call.
 */
using System.Reflection;
using System.Text.Json;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Content;

/// <summary>
/// Builds the object trees of one scene or template file: objects, template instances, components and children, with
/// their ids. Objects are made first, fields are set once every object and local id exists, and template overrides
/// last; every problem is collected, so one load reports them all.
/// </summary>
/// <remarks>
/// The jobs beside the trees have types of their own, sharing this file's <see cref="ProblemLog"/>:
/// <see cref="ObjectSettings"/> (an entry's own settings), <see cref="FieldSetter"/> (component fields),
/// <see cref="ValueReader"/> with the <see cref="ValueKinds"/> registry (values), <see cref="ReferenceResolver"/>
/// (ids and references), <see cref="ListenerReader"/> (event listeners) and <see cref="OverrideApplier"/> (overrides).
/// </remarks>
internal sealed class SceneReader
{
    private readonly ContentDatabase db;
    private readonly string file;
    /// <summary>
    /// Goes to root objects and to each template clone; an object made here under a parent is given
    /// null instead and joins its parent's tree. Null builds trees outside any scene.
    /// </summary>
    private readonly Scene? scene;
    private readonly ProblemLog log;
    private readonly ReferenceResolver references;
    private readonly ObjectSettings settings;
    private readonly FieldSetter fields;
    private readonly OverrideApplier overrides;
    private readonly List<PendingFields> pendingFields = [];
    private readonly List<PendingOverrides> pendingOverrides = [];

    /// <summary>
    /// The log must exist before the helpers, which write to it and follow its current object path;
    /// the value reader in turn needs the reference resolver.
    /// </summary>
    public SceneReader(ContentDatabase db, string file, Scene? scene)
    {
        this.db = db;
        this.file = file;
        this.scene = scene;
        log = new ProblemLog(file);
        references = new ReferenceResolver(db, log);
        var values = new ValueReader(db, log, references);
        settings = new ObjectSettings(values);
        fields = new FieldSetter(values);
        overrides = new OverrideApplier(log, settings, fields);
    }

    /// <summary>
    /// Keeps the object path with the queued JSON because the log has moved on to other objects by
    /// the time Finish runs.
    /// </summary>
    private readonly record struct PendingFields(object Target, JsonElement Fields, string ObjectPath);

    private readonly record struct PendingOverrides(SceneObject Instance, JsonElement Overrides, string ObjectPath, string Template);

    public List<SceneObject> ReadScene(JsonElement root)
    {
        var roots = new List<SceneObject>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            // Thrown at once rather than logged: without the array there are no entries in which
            // to look for further problems.
            throw new ContentException(new ContentProblem(file, null, null, "a scene file needs an \"objects\" array"));
        }
        foreach (var node in objects.EnumerateArray())
        {
            // A null means the entry was already reported, so reading goes on with the next root
            // and Finish throws for all of them together.
            var o = ReadNode(node, null, "");
            if (o is not null)
            {
                roots.Add(o);
            }
        }
        Finish();
        return roots;
    }

    public SceneObject ReadTemplate(JsonElement root)
    {
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("root", out var node))
        {
            throw new ContentException(new ContentProblem(file, null, null, "a template file needs a \"root\" object"));
        }
        var o = ReadNode(node, null, "");
        Finish();
        // ReadNode logs a problem before it returns null, so Finish normally throws first and this
        // fallback satisfies the non-null result.
        return o ?? throw new ContentException([.. log.Problems]);
    }

    /// <summary>
    /// Must run after the whole tree is read, since a field may refer to an id declared further
    /// down and an override path may reach a child added by the scene entry.
    /// </summary>
    private void Finish()
    {
        foreach (var p in pendingFields)
        {
            log.ObjectPath = p.ObjectPath;
            fields.SetFields(p.Target, p.Fields);
        }
        // Entries are queued parent before child, so when an outer and a nested instance override
        // the same field, the nested one is applied last and wins.
        foreach (var p in pendingOverrides)
        {
            log.ObjectPath = p.ObjectPath;
            overrides.Apply(p.Instance, p.Overrides, p.Template);
        }
        log.ThrowIfProblems();
    }

    private SceneObject? ReadNode(JsonElement node, Transform? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            log.ObjectPath = parentPath;
            // The empty string replaces the log's current field; null would fall back to it.
            log.Problem("an object entry must be a JSON object", "");
            return null;
        }
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        SceneObject obj;
        if (node.TryGetProperty("template", out var tpl))
        {
            // The template is not loaded yet, so its root's name is unknown and an unnamed entry
            // is reported as "(instance)".
            log.ObjectPath = Join(parentPath, name ?? "(instance)");
            if (tpl.ValueKind != JsonValueKind.String)
            {
                log.Problem("must be a template path", "template");
                return null;
            }
            Template template;
            try
            {
                template = db.LoadTemplate(tpl.GetString()!);
            }
            catch (ContentException ex)
            {
                foreach (var p in ex.Problems)
                {
                    // Keeps the template's own file, object and field and appends where it was
                    // instanced, so a nested failure names both places. Log.Add is used because
                    // Problem would stamp this file's location on it.
                    log.Add(p with { Message = p.Message + $" (instanced from {file}, object '{log.ObjectPath}')" });
                }
                return null;
            }
            obj = Cloner.Clone(template.Root, scene, parent);
            // Lets later reference messages name the template that this object, or a parent of it,
            // came from.
            references.NoteInstance(obj, template.Path);
            obj.Name = name ?? template.Root.Name;
            // Set again now that the final name is known, so problems in the settings and the
            // queued overrides carry the real path.
            log.ObjectPath = Join(parentPath, obj.Name);
            settings.ReadAll(node, obj);
            if (node.TryGetProperty("overrides", out var ov))
            {
                // Clone detaches the JSON from its document, so the queued element stays readable
                // even if that document is disposed.
                pendingOverrides.Add(new PendingOverrides(obj, ov.Clone(), log.ObjectPath, tpl.GetString()!));
            }
        }
        else
        {
            obj = new SceneObject(name ?? "Object", parent is null ? scene : null);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, false);
            }
            log.ObjectPath = Join(parentPath, obj.Name);
            settings.ReadAll(node, obj);
            if (node.TryGetProperty("components", out var comps))
            {
                ReadComponents(comps, obj);
            }
        }
        // Saved because each child's read overwrites the log's path; without it a second child
        // would be reported under the first one's path.
        var path = log.ObjectPath;
        if (node.TryGetProperty("id", out var id))
        {
            references.Register(id, obj, "id");
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                log.Problem("must be an array", "children");
            }
            else
            {
                foreach (var child in children.EnumerateArray())
                {
                    ReadNode(child, obj.Transform, path);
                }
            }
        }
        return obj;
    }

    /// <summary>
    /// Root entries have an empty parent path, so "" and "Level" give "Level", while "Level" and
    /// "Board" give "Level/Board".
    /// </summary>
    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    /// <summary>
    /// Adds the components in file order; a bad entry is logged and skipped, so the rest are still
    /// checked.
    /// </summary>
    private void ReadComponents(JsonElement comps, SceneObject obj)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            log.Problem("must be an array", "components");
            return;
        }
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                log.Problem("a component entry needs a \"type\"", "components");
                continue;
            }
            var type = db.Runtime.Types.Find(typeName.GetString()!, typeof(Component), out var error);
            if (type is null)
            {
                log.Problem(error!, typeName.GetString());
                continue;
            }
            Component component;
            try
            {
                // Needs a public parameterless constructor: a missing one gives
                // MissingMethodException, while an exception inside the constructor arrives
                // wrapped, which is why the inner message is preferred below.
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
            {
                log.Problem($"cannot be created: {ex.InnerException?.Message ?? ex.Message}", type.Name);
                continue;
            }
            obj.AddComponentSilently(component);
            if (c.TryGetProperty("enabled", out var en) && component is Behaviour b)
            {
                // Only a literal JSON false disables; any other value leaves the behaviour
                // enabled.
                b.Enabled = en.ValueKind != JsonValueKind.False;
            }
            if (c.TryGetProperty("id", out var id))
            {
                references.Register(id, component, type.Name + ".id");
            }
            if (c.TryGetProperty("fields", out var f))
            {
                // Queued rather than set now, because a field may refer to an object or component
                // that is not made yet.
                pendingFields.Add(new PendingFields(component, f.Clone(), log.ObjectPath));
            }
        }
    }
}

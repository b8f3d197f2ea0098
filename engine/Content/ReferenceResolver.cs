using System.Text.Json;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Content;

/// <summary>
/// The references of one file: the ids its objects and components declare, the template each instance came from, and
/// the reading of <c>{"ref": id}</c> and <c>{"template": path}</c> (with an optional "path" inside and "component").
/// </summary>
/// <remarks>
/// Ids are registered while the objects are made; references are read afterwards, with the fields, so a reference may
/// name an object further down the file.
/// </remarks>
internal sealed class ReferenceResolver(ContentDatabase database, ProblemLog log)
{
    private readonly Dictionary<string, object> ids = new(StringComparer.Ordinal);
    private readonly Dictionary<SceneObject, string> instanceTemplates = [];

    /// <summary>Declares the id of an object or component; a missing, empty or repeated id is a problem at <paramref name="field"/>.</summary>
    public void Register(JsonElement id, object target, string field)
    {
        if (id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString()))
        {
            log.Problem("must be a non-empty string", field);
            return;
        }
        if (!ids.TryAdd(id.GetString()!, target))
        {
            log.Problem($"the id '{id.GetString()}' is used twice in this file", field);
        }
    }

    /// <summary>Notes that <paramref name="instance"/> was copied from the template file <paramref name="template"/>.</summary>
    public void NoteInstance(SceneObject instance, string template) => instanceTemplates[instance] = template;

    /// <summary>Reads a reference to a <paramref name="t"/>: an object, a component on it, or an interface one implements.</summary>
    public object? Read(JsonElement e, Type t)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"expected {{\"ref\": id}} or {{\"template\": path}} for a {t.Name}");
        }
        object? target;
        string? template = null;
        if (e.TryGetProperty("template", out var tp))
        {
            template = tp.ValueKind == JsonValueKind.String ? ContentDatabase.NormalizePath(tp.GetString()!) : null;
            target = tp.ValueKind == JsonValueKind.String
                ? database.LoadTemplate(tp.GetString()!).Root
                : throw new FormatException($"\"template\" must be a template path for a {t.Name}");
        }
        else if (e.TryGetProperty("ref", out var r) && r.ValueKind == JsonValueKind.String)
        {
            if (!ids.TryGetValue(r.GetString()!, out target))
            {
                throw new FormatException($"dangling reference: no object or component has the id '{r.GetString()}' in this file");
            }
        }
        else
        {
            throw new FormatException($"expected {{\"ref\": id}} or {{\"template\": path}} for a {t.Name}");
        }
        if (e.TryGetProperty("path", out var path) && path.ValueKind == JsonValueKind.String && path.GetString()!.Length > 0)
        {
            var baseObj = target is Component c ? c.SceneObject : (SceneObject)target!;
            target = baseObj.Find(path.GetString()!) ?? throw new FormatException($"dangling reference: '{path.GetString()}' names no object inside {Named(baseObj, template)}");
        }
        if (e.TryGetProperty("component", out var comp) && comp.ValueKind == JsonValueKind.String)
        {
            var baseObj = target is Component c ? c.SceneObject : (SceneObject)target!;
            target = FindComponent(baseObj, comp.GetString()!) ?? throw new FormatException($"dangling reference: {Named(baseObj, template)} has no component '{comp.GetString()}'");
        }
        if (t.IsInstanceOfType(target))
        {
            return target;
        }
        if (target is SceneObject so && t != typeof(SceneObject))
        {
            var found = so.GetComponent(t);
            return found ?? throw new FormatException($"{Named(so, template)} has no {t.Name} component");
        }
        if (target is Component cc && t == typeof(SceneObject))
        {
            return cc.SceneObject;
        }
        throw new FormatException($"the reference{(template is null ? "" : $" to the template '{template}'")} is a {target?.GetType().Name}, not a {t.Name}");
    }

    /// <summary>The first component of <paramref name="obj"/> whose type or a base type has this name or full name.</summary>
    public static Component? FindComponent(SceneObject obj, string typeName)
    {
        foreach (var c in obj.Components)
        {
            for (var t = c.GetType(); t is not null; t = t.BaseType)
            {
                if (t.Name == typeName || t.FullName == typeName)
                {
                    return c;
                }
            }
        }
        return null;
    }

    /// <summary>An object named in a reference message; one from a template also names the template's file.</summary>
    private string Named(SceneObject o, string? template) =>
        (template ?? TemplateOf(o)) is { } t ? $"'{o.Name}' of the template '{t}'" : $"'{o.Name}'";

    /// <summary>The template file an object of this file was instanced from (it or a parent), or null.</summary>
    private string? TemplateOf(SceneObject o)
    {
        for (var t = o.Transform; t is not null; t = t.Parent)
        {
            if (instanceTemplates.TryGetValue(t.SceneObject, out var path))
            {
                return path;
            }
        }
        return null;
    }
}

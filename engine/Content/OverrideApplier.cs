using System.Text.Json;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Content;

/// <summary>
/// Applies the "overrides" of a template instance: entries of <c>{"path", "component", "field", "value"}</c> that set
/// one field (or, without "component", one object setting) of an object inside the instance. They run after every
/// field of the file is set, so an override wins over the template's value.
/// </summary>
internal sealed class OverrideApplier(ProblemLog log, ObjectSettings settings, FieldSetter fields)
{
    /// <summary>Applies <paramref name="overrides"/> to <paramref name="instance"/>, copied from <paramref name="template"/>.</summary>
    public void Apply(SceneObject instance, JsonElement overrides, string template)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            log.Problem("must be an array", "overrides");
            return;
        }
        var index = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object)
            {
                log.Problem("an override entry must be an object with \"path\", \"component\", \"field\" and \"value\"", $"overrides[{index++}]");
                continue;
            }
            index++;
            var path = o.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : "";
            var compName = o.TryGetProperty("component", out var ce) && ce.ValueKind == JsonValueKind.String ? ce.GetString() : null;
            var field = o.TryGetProperty("field", out var fe) && fe.ValueKind == JsonValueKind.String ? fe.GetString()! : "";
            var saved = log.ObjectPath;
            log.ObjectPath = path.Length == 0 ? saved : saved + "/" + path;
            var target = path.Length == 0 ? instance : instance.Find(path);
            if (target is null)
            {
                log.Problem($"override path '{path}' names no object inside the instance of {template}", field);
                log.ObjectPath = saved;
                continue;
            }
            if (!o.TryGetProperty("value", out var value))
            {
                log.Problem("override has no \"value\"", field);
                log.ObjectPath = saved;
                continue;
            }
            if (compName is null && ObjectSettings.IsStructural(field))
            {
                // Read at load time, these shape the tree before overrides run, so an override of one would be lost.
                log.Problem($"an override cannot set '{field}': it belongs on the object's own entry in the template or the scene", field);
            }
            else if (compName is null)
            {
                settings.Read(field, value, target);
            }
            else
            {
                var comp = ReferenceResolver.FindComponent(target, compName);
                if (comp is null)
                {
                    log.Problem($"override names component '{compName}' which the object does not have", compName + "." + field);
                }
                else
                {
                    fields.SetField(comp, field, value);
                }
            }
            log.ObjectPath = saved;
        }
    }
}

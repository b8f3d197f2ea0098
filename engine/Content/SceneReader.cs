using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;

namespace TapeToss.Engine.Content;

/// <summary>
/// Builds objects from one scene or template file. Objects are made first, fields are set once every object and
/// local id exists, and template overrides last; every problem is collected, so one load reports them all.
/// </summary>
internal sealed class SceneReader
{
    private readonly ContentDatabase db;
    private readonly string file;
    private readonly Scene? scene;
    private readonly Dictionary<string, object> ids = new(StringComparer.Ordinal);
    private readonly List<PendingFields> pendingFields = [];
    private readonly List<PendingOverrides> pendingOverrides = [];
    private readonly Dictionary<SceneObject, string> instanceTemplates = [];
    private readonly List<ContentProblem> problems = [];
    private string currentObject = "";
    private string currentField = "";

    public SceneReader(ContentDatabase db, string file, Scene? scene)
    {
        this.db = db;
        this.file = file;
        this.scene = scene;
    }

    private readonly record struct PendingFields(object Target, JsonElement Fields, string ObjectPath);

    private readonly record struct PendingOverrides(SceneObject Instance, JsonElement Overrides, string ObjectPath, string Template);

    public List<SceneObject> ReadScene(JsonElement root)
    {
        var roots = new List<SceneObject>();
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            throw new ContentException(new ContentProblem(file, null, null, "a scene file needs an \"objects\" array"));
        }
        foreach (var node in objects.EnumerateArray())
        {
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
        return o ?? throw new ContentException(problems);
    }

    public void ThrowIfProblems()
    {
        if (problems.Count > 0)
        {
            throw new ContentException([.. problems]);
        }
    }

    private void Finish()
    {
        foreach (var p in pendingFields)
        {
            currentObject = p.ObjectPath;
            SetFields(p.Target, p.Fields);
        }
        foreach (var p in pendingOverrides)
        {
            currentObject = p.ObjectPath;
            ApplyOverrides(p.Instance, p.Overrides, p.Template);
        }
        ThrowIfProblems();
    }

    private void Problem(string message, string? field = null) =>
        problems.Add(new ContentProblem(file, currentObject, field ?? currentField, message));

    private SceneObject? ReadNode(JsonElement node, Transform? parent, string parentPath)
    {
        if (node.ValueKind != JsonValueKind.Object)
        {
            currentObject = parentPath;
            Problem("an object entry must be a JSON object", "");
            return null;
        }
        var name = node.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : null;
        SceneObject obj;
        if (node.TryGetProperty("template", out var tpl))
        {
            currentObject = Join(parentPath, name ?? "(instance)");
            if (tpl.ValueKind != JsonValueKind.String)
            {
                Problem("must be a template path", "template");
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
                    problems.Add(p with { Message = p.Message + $" (instanced from {file}, object '{currentObject}')" });
                }
                return null;
            }
            obj = Cloner.Clone(template.Root, scene, parent);
            instanceTemplates[obj] = template.Path;
            if (name is not null)
            {
                obj.Name = name;
            }
            else
            {
                obj.Name = template.Root.Name;
            }
            currentObject = Join(parentPath, obj.Name);
            ReadObjectSettings(node, obj, keepUnsetFromTemplate: true);
            if (node.TryGetProperty("overrides", out var ov))
            {
                pendingOverrides.Add(new PendingOverrides(obj, ov.Clone(), currentObject, tpl.GetString()!));
            }
        }
        else
        {
            obj = new SceneObject(name ?? "Object", parent is null ? scene : null);
            if (parent is not null)
            {
                obj.Transform.SetParent(parent, false);
            }
            currentObject = Join(parentPath, obj.Name);
            ReadObjectSettings(node, obj, keepUnsetFromTemplate: false);
            if (node.TryGetProperty("components", out var comps))
            {
                ReadComponents(comps, obj);
            }
        }
        var path = currentObject;
        if (node.TryGetProperty("id", out var id))
        {
            Register(id, obj, "id");
        }
        if (node.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array)
            {
                Problem("must be an array", "children");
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

    private static string Join(string parent, string name) => parent.Length == 0 ? name : parent + "/" + name;

    private void Register(JsonElement id, object target, string field)
    {
        if (id.ValueKind != JsonValueKind.String || string.IsNullOrEmpty(id.GetString()))
        {
            Problem("must be a non-empty string", field);
            return;
        }
        if (!ids.TryAdd(id.GetString()!, target))
        {
            Problem($"the id '{id.GetString()}' is used twice in this file", field);
        }
    }

    private void ReadObjectSettings(JsonElement node, SceneObject obj, bool keepUnsetFromTemplate)
    {
        _ = keepUnsetFromTemplate;
        foreach (var p in node.EnumerateObject())
        {
            ReadObjectSetting(p.Name, p.Value, obj);
        }
    }

    private void ReadObjectSetting(string name, JsonElement value, SceneObject obj)
    {
        currentField = name;
        switch (name)
        {
            case "tag":
                obj.Tag = value.ValueKind == JsonValueKind.String ? value.GetString()! : Fail<string>("must be a string") ?? obj.Tag;
                break;
            case "active":
                if (value.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    obj.SetActive(value.GetBoolean());
                }
                else
                {
                    Problem("must be true or false");
                }
                break;
            case "position":
                if (ReadValue(value, typeof(Vector3)) is Vector3 pos)
                {
                    obj.Transform.LocalPosition = pos;
                }
                break;
            case "rotation":
                if (ReadValue(value, typeof(Quaternion)) is Quaternion rot)
                {
                    obj.Transform.LocalRotation = rot;
                }
                break;
            case "scale":
                if (value.ValueKind == JsonValueKind.Number)
                {
                    if (ReadValue(value, typeof(float)) is float uniform)
                    {
                        obj.Transform.LocalScale = new Vector3(uniform);
                    }
                }
                else if (ReadValue(value, typeof(Vector3)) is Vector3 sc)
                {
                    obj.Transform.LocalScale = sc;
                }
                break;
            case "name" or "id" or "template" or "overrides" or "components" or "children" or "comment":
                break;
            default:
                Problem($"unknown object setting '{Shorten(name)}'");
                break;
        }
        currentField = "";
    }

    private T? Fail<T>(string message)
    {
        Problem(message);
        return default;
    }

    private void ReadComponents(JsonElement comps, SceneObject obj)
    {
        if (comps.ValueKind != JsonValueKind.Array)
        {
            Problem("must be an array", "components");
            return;
        }
        foreach (var c in comps.EnumerateArray())
        {
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                Problem("a component entry needs a \"type\"", "components");
                continue;
            }
            var type = db.Runtime.Types.Find(typeName.GetString()!, typeof(Component), out var error);
            if (type is null)
            {
                Problem(error!, typeName.GetString());
                continue;
            }
            Component component;
            try
            {
                component = (Component)Activator.CreateInstance(type)!;
            }
            catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
            {
                Problem($"cannot be created: {ex.InnerException?.Message ?? ex.Message}", type.Name);
                continue;
            }
            obj.AddComponentSilently(component);
            if (c.TryGetProperty("enabled", out var en) && component is Behaviour b)
            {
                b.Enabled = en.ValueKind != JsonValueKind.False;
            }
            if (c.TryGetProperty("id", out var id))
            {
                Register(id, component, type.Name + ".id");
            }
            if (c.TryGetProperty("fields", out var fields))
            {
                pendingFields.Add(new PendingFields(component, fields.Clone(), currentObject));
            }
        }
    }

    private void SetFields(object target, JsonElement fields)
    {
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Problem("must be an object", type.Name + ".fields");
            return;
        }
        foreach (var p in fields.EnumerateObject())
        {
            SetField(target, p.Name, p.Value);
        }
    }

    private void SetField(object target, string name, JsonElement value)
    {
        var type = target.GetType();
        currentField = type.Name + "." + name;
        var f = SerializedFields.Find(type, name);
        if (f is null)
        {
            Problem($"'{type.Name}' has no field '{name}'");
            currentField = "";
            return;
        }
        var count = problems.Count;
        var v = ReadValue(value, f.FieldType);
        if (problems.Count == count)
        {
            f.SetValue(target, v);
        }
        currentField = "";
    }

    private void ApplyOverrides(SceneObject instance, JsonElement overrides, string template)
    {
        if (overrides.ValueKind != JsonValueKind.Array)
        {
            Problem("must be an array", "overrides");
            return;
        }
        var index = 0;
        foreach (var o in overrides.EnumerateArray())
        {
            if (o.ValueKind != JsonValueKind.Object)
            {
                Problem("an override entry must be an object with \"path\", \"component\", \"field\" and \"value\"", $"overrides[{index++}]");
                continue;
            }
            index++;
            var path = o.TryGetProperty("path", out var pe) && pe.ValueKind == JsonValueKind.String ? pe.GetString()! : "";
            var compName = o.TryGetProperty("component", out var ce) && ce.ValueKind == JsonValueKind.String ? ce.GetString() : null;
            var field = o.TryGetProperty("field", out var fe) && fe.ValueKind == JsonValueKind.String ? fe.GetString()! : "";
            var saved = currentObject;
            currentObject = path.Length == 0 ? saved : saved + "/" + path;
            var target = path.Length == 0 ? instance : instance.Find(path);
            if (target is null)
            {
                Problem($"override path '{path}' names no object inside the instance of {template}", field);
                currentObject = saved;
                continue;
            }
            if (!o.TryGetProperty("value", out var value))
            {
                Problem("override has no \"value\"", field);
                currentObject = saved;
                continue;
            }
            if (compName is null)
            {
                ReadObjectSetting(field, value, target);
            }
            else
            {
                var comp = FindComponent(target, compName);
                if (comp is null)
                {
                    Problem($"override names component '{compName}' which the object does not have", compName + "." + field);
                }
                else
                {
                    SetField(comp, field, value);
                }
            }
            currentObject = saved;
        }
    }

    private static Component? FindComponent(SceneObject obj, string typeName)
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

    /// <summary>Reads a data asset or plain object's fields.</summary>
    public object? ReadPlainObject(JsonElement fields, Type type, string objectName)
    {
        currentObject = objectName;
        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            Problem($"'{type.Name}' cannot be created: {ex.InnerException?.Message ?? ex.Message}", "type");
            return null;
        }
        if (fields.ValueKind == JsonValueKind.Object)
        {
            SetFields(instance, fields);
        }
        return instance;
    }

    public object? ReadValue(JsonElement e, Type t)
    {
        try
        {
            return ReadValueCore(e, t);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Problem($"{ex.Message}");
            return null;
        }
        catch (ContentException ex)
        {
            foreach (var p in ex.Problems)
            {
                Problem($"{p}");
            }
            return null;
        }
    }

    private object? ReadValueCore(JsonElement e, Type t)
    {
        var nullable = Nullable.GetUnderlyingType(t);
        if (nullable is not null)
        {
            return e.ValueKind == JsonValueKind.Null ? null : ReadValueCore(e, nullable);
        }
        if (ContentDatabase.TryGetConverter(t, out var conv))
        {
            return conv(e, new ContentContext(db, file) { Reader = this });
        }
        if (t == typeof(string))
        {
            return e.ValueKind == JsonValueKind.Null ? null : e.ValueKind == JsonValueKind.String ? e.GetString() : Bad<string>(e, t);
        }
        if (t == typeof(bool))
        {
            return e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : Bad<bool>(e, t);
        }
        if (t == typeof(int))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : Bad<int>(e, t);
        }
        if (t == typeof(long))
        {
            return e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : Bad<long>(e, t);
        }
        if (t == typeof(uint))
        {
            if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
                && uint.TryParse(e.GetString()![2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hx))
            {
                return hx;
            }
            return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var u) ? u : Bad<uint>(e, t);
        }
        if (t == typeof(float))
        {
            return e.ValueKind == JsonValueKind.Number ? Finite(e) : Bad<float>(e, t);
        }
        if (t == typeof(double))
        {
            return e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble()) ? e.GetDouble() : Bad<double>(e, t);
        }
        if (t.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.String && Enum.TryParse(t, e.GetString(), false, out var ev))
            {
                return ev;
            }
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var ei))
            {
                return Enum.ToObject(t, ei);
            }
            throw new FormatException($"'{e.GetRawText()}' is not one of {string.Join(", ", Enum.GetNames(t))}");
        }
        if (t == typeof(Vector2))
        {
            var a = Floats(e, 2, 2);
            return new Vector2(a[0], a[1]);
        }
        if (t == typeof(Vector3))
        {
            var a = Floats(e, 3, 3);
            return new Vector3(a[0], a[1], a[2]);
        }
        if (t == typeof(Vector4))
        {
            var a = Floats(e, 4, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        }
        if (t == typeof(Quaternion))
        {
            var a = Floats(e, 3, 4);
            return a.Length == 3 ? MathUtil.Euler(new Vector3(a[0], a[1], a[2])) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        }
        if (t == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
            {
                return Color.FromHex(e.GetString()!);
            }
            var a = Floats(e, 3, 4);
            return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
        }
        if (t == typeof(SceneReference))
        {
            return e.ValueKind == JsonValueKind.Null ? default(SceneReference)
                : e.ValueKind == JsonValueKind.String ? new SceneReference(ContentDatabase.NormalizePath(e.GetString()!)) : Bad<SceneReference>(e, t);
        }
        if (t == typeof(GameEvent))
        {
            var ev = new GameEvent();
            ReadListeners(e, ev.Persistent, null);
            return ev;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>))
        {
            var ev = Activator.CreateInstance(t)!;
            var list = (List<PersistentListener>)t.GetProperty(nameof(GameEvent.Persistent))!.GetValue(ev)!;
            ReadListeners(e, list, t.GetGenericArguments()[0]);
            return ev;
        }
        if (t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)))
        {
            return ReadReference(e, t);
        }
        if (t.IsArray)
        {
            var et = t.GetElementType()!;
            if (e.ValueKind == JsonValueKind.Null)
            {
                return Array.CreateInstance(et, 0);
            }
            if (e.ValueKind != JsonValueKind.Array)
            {
                return Bad<object>(e, t);
            }
            var arr = Array.CreateInstance(et, e.GetArrayLength());
            var i = 0;
            foreach (var item in e.EnumerateArray())
            {
                arr.SetValue(ReadValueCore(item, et), i++);
            }
            return arr;
        }
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            var et = t.GetGenericArguments()[0];
            var list = (IList)Activator.CreateInstance(t)!;
            if (e.ValueKind == JsonValueKind.Null)
            {
                return list;
            }
            if (e.ValueKind != JsonValueKind.Array)
            {
                return Bad<object>(e, t);
            }
            foreach (var item in e.EnumerateArray())
            {
                list.Add(ReadValueCore(item, et));
            }
            return list;
        }
        if (typeof(DataAsset).IsAssignableFrom(t) || ContentDatabase.HasAssetLoader(t))
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return null;
            }
            if (e.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"expected the content path of a {t.Name}");
            }
            return db.LoadAsset(e.GetString()!, t);
        }
        if (SerializedFields.IsPlainData(t))
        {
            if (e.ValueKind == JsonValueKind.Null)
            {
                return t.IsValueType ? Activator.CreateInstance(t) : null;
            }
            if (e.ValueKind != JsonValueKind.Object)
            {
                return Bad<object>(e, t);
            }
            var saved = currentField;
            var instance = Activator.CreateInstance(t)!;
            foreach (var p in e.EnumerateObject())
            {
                var f = SerializedFields.Find(t, p.Name);
                if (f is null)
                {
                    Problem($"'{t.Name}' has no field '{p.Name}'", saved + "." + p.Name);
                    continue;
                }
                f.SetValue(instance, ReadValueCore(p.Value, f.FieldType));
            }
            return instance;
        }
        throw new FormatException($"fields of type {t.Name} cannot be set from content");
    }

    private static T Bad<T>(JsonElement e, Type t) =>
        throw new FormatException($"'{Shorten(e.GetRawText())}' is not a valid {Friendly(t)}");

    /// <summary>A JSON number as single precision; one that overflows it (1e39) is refused, not read as infinity.</summary>
    private static float Finite(JsonElement e)
    {
        var f = e.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"'{Shorten(e.GetRawText())}' is not a finite number (single precision holds about ±3.4e38)");
    }

    private static string Shorten(string s) => s.Length > 60 ? s[..57] + "..." : s;

    private static string Friendly(Type t) => t == typeof(float) || t == typeof(double) ? "number" : t == typeof(int) || t == typeof(long) || t == typeof(uint) ? "whole number" : t.Name;

    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() < min || e.GetArrayLength() > max)
        {
            throw new FormatException($"'{Shorten(e.GetRawText())}' is not an array of {(min == max ? min.ToString(CultureInfo.InvariantCulture) : $"{min} to {max}")} numbers");
        }
        var a = new float[e.GetArrayLength()];
        var i = 0;
        foreach (var x in e.EnumerateArray())
        {
            if (x.ValueKind != JsonValueKind.Number)
            {
                throw new FormatException($"'{Shorten(e.GetRawText())}' holds something that is not a number");
            }
            a[i++] = Finite(x);
        }
        return a;
    }

    private object? ReadReference(JsonElement e, Type t)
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
                ? db.LoadTemplate(tp.GetString()!).Root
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

    private void ReadListeners(JsonElement e, List<PersistentListener> into, Type? eventArgument)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException("an event's listeners must be an array");
        }
        foreach (var l in e.EnumerateArray())
        {
            if (l.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("each listener must be an object with \"target\" and \"method\"");
            }
            var listener = new PersistentListener
            {
                Target = l.TryGetProperty("target", out var target) ? ReadReference(target, typeof(object)) : null,
                ComponentType = l.TryGetProperty("component", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString() : null,
                Method = l.TryGetProperty("method", out var m) && m.ValueKind == JsonValueKind.String ? m.GetString()! : "",
            };
            if (l.TryGetProperty("argument", out var arg))
            {
                listener.HasArgument = true;
                listener.Argument = arg.ValueKind switch
                {
                    JsonValueKind.Number => arg.TryGetInt32(out var i) ? i : Finite(arg),
                    JsonValueKind.String => arg.GetString(),
                    JsonValueKind.True => true,
                    JsonValueKind.False => false,
                    JsonValueKind.Object => ReadReference(arg, typeof(object)),
                    _ => null,
                };
            }
            if (listener.Check(eventArgument) is { } problem)
            {
                throw new FormatException(problem);
            }
            into.Add(listener);
        }
    }
}

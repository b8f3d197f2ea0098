using System.Reflection;
using System.Text.Json;

namespace TapeToss.Engine.Content;

/// <summary>
/// Sets the designer fields of a component or plain object by name (<see cref="SerializedFields"/>) from a JSON
/// object. A field whose value is bad keeps the value it had; the problem is named "Type.field".
/// </summary>
internal sealed class FieldSetter(ValueReader values)
{
    private ProblemLog Log => values.Log;

    /// <summary>Sets every field in <paramref name="fields"/>, which must be a JSON object.</summary>
    public void SetFields(object target, JsonElement fields)
    {
        var type = target.GetType();
        if (fields.ValueKind != JsonValueKind.Object)
        {
            Log.Problem("must be an object", type.Name + ".fields");
            return;
        }
        foreach (var p in fields.EnumerateObject())
        {
            SetField(target, p.Name, p.Value);
        }
    }

    /// <summary>Sets one field by name; it is left as it was when the name is unknown or the value bad.</summary>
    public void SetField(object target, string name, JsonElement value)
    {
        var type = target.GetType();
        Log.Field = type.Name + "." + name;
        var f = SerializedFields.Find(type, name);
        if (f is null)
        {
            Log.Problem($"'{type.Name}' has no field '{name}'");
            Log.Field = "";
            return;
        }
        var count = Log.Count;
        var v = values.Read(value, f.FieldType);
        if (Log.Count == count)
        {
            f.SetValue(target, v);
        }
        Log.Field = "";
    }

    /// <summary>Makes a data asset or plain object of <paramref name="type"/> and sets its fields; null when it cannot be made.</summary>
    public object? ReadPlainObject(JsonElement fields, Type type, string objectName)
    {
        Log.ObjectPath = objectName;
        object instance;
        try
        {
            instance = Activator.CreateInstance(type)!;
        }
        catch (Exception ex) when (ex is MissingMethodException or TargetInvocationException)
        {
            Log.Problem($"'{type.Name}' cannot be created: {ex.InnerException?.Message ?? ex.Message}", "type");
            return null;
        }
        if (fields.ValueKind == JsonValueKind.Object)
        {
            SetFields(instance, fields);
        }
        return instance;
    }
}

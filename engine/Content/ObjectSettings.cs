using System.Numerics;
using System.Text.Json;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Content;

/// <summary>
/// The settings of an object entry itself, beside its components: "tag", "active", "position", "rotation" and
/// "scale" (a number or three). The entry's structural keys ("name", "id", "template", "overrides", "components",
/// "children", "comment") are read elsewhere and pass here unread; any other key is a problem.
/// </summary>
internal sealed class ObjectSettings(ValueReader values)
{
    private ProblemLog Log => values.Log;

    /// <summary>Applies every setting of an object entry to <paramref name="obj"/>.</summary>
    public void ReadAll(JsonElement node, SceneObject obj)
    {
        foreach (var p in node.EnumerateObject())
        {
            Read(p.Name, p.Value, obj);
        }
    }

    /// <summary>Applies one setting (also an override naming no component).</summary>
    public void Read(string name, JsonElement value, SceneObject obj)
    {
        Log.Field = name;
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
                    Log.Problem("must be true or false");
                }
                break;
            case "position":
                if (values.Read(value, typeof(Vector3)) is Vector3 pos)
                {
                    obj.Transform.LocalPosition = pos;
                }
                break;
            case "rotation":
                if (values.Read(value, typeof(Quaternion)) is Quaternion rot)
                {
                    obj.Transform.LocalRotation = rot;
                }
                break;
            case "scale":
                if (value.ValueKind == JsonValueKind.Number)
                {
                    if (values.Read(value, typeof(float)) is float uniform)
                    {
                        obj.Transform.LocalScale = new Vector3(uniform);
                    }
                }
                else if (values.Read(value, typeof(Vector3)) is Vector3 sc)
                {
                    obj.Transform.LocalScale = sc;
                }
                break;
            case var key when IsStructural(key):
                break;
            default:
                Log.Problem($"unknown object setting '{ValueReader.Shorten(name)}'");
                break;
        }
        Log.Field = "";
    }

    /// <summary>The keys that give an entry its shape (read by the scene reader, not here).</summary>
    public static bool IsStructural(string key) =>
        key is "name" or "id" or "template" or "overrides" or "components" or "children" or "comment";

    private T? Fail<T>(string message)
    {
        Log.Problem(message);
        return default;
    }
}

/*
 * Fills the ValueKinds table with converters that turn JSON elements into typed field values.
 * Register adds converters for exact types, then families, where a predicate over the type picks
 * the converter. A converter receives the element, the wanted type and the ValueReader of the
 * current read. Nullables, arrays, lists and plain data call back into ReadCore for their inner
 * values, so nested content follows the same rules as a top-level field. References, assets and
 * problem reports also go through that reader, which carries the database and the log.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using TapeToss.Engine.Core;
using TapeToss.Engine.Events;

namespace TapeToss.Engine.Content;

/// <summary>
/// The value kinds the engine itself reads from content: whole and real numbers, text, true/false, vectors, rotations,
/// colours, scene references, events with their listeners, object and component references, enums, arrays, lists,
/// assets by content path and plain data objects field by field.
/// </summary>
internal static class BuiltInValueKinds
{
    /// <summary>Adds every built-in kind to <see cref="ValueKinds"/>; the families in the order they are tried.</summary>
    public static void Register()
    {
        // JSON null is a legal string value and gives null; for the bool and number kinds below,
        // null goes to Bad.
        ValueKinds.Register(typeof(string), (e, t, _) =>
            e.ValueKind == JsonValueKind.Null ? null : e.ValueKind == JsonValueKind.String ? e.GetString() : ValueReader.Bad<string>(e, t));
        ValueKinds.Register(typeof(bool), (e, t, _) =>
            e.ValueKind is JsonValueKind.True or JsonValueKind.False ? e.GetBoolean() : ValueReader.Bad<bool>(e, t));
        // TryGetInt32 checks form and range as well: 2.5 or 3000000000 fails and goes to Bad,
        // never rounded or wrapped.
        ValueKinds.Register(typeof(int), (e, t, _) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt32(out var i) ? i : ValueReader.Bad<int>(e, t));
        ValueKinds.Register(typeof(long), (e, t, _) =>
            e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var l) ? l : ValueReader.Bad<long>(e, t));
        ValueKinds.Register(typeof(uint), ReadUInt);
        ValueKinds.Register(typeof(float), (e, t, _) =>
            e.ValueKind == JsonValueKind.Number ? ValueReader.Finite(e) : ValueReader.Bad<float>(e, t));
        // The kind test alone is not enough, because a JSON number such as 1e999 can parse to
        // infinity.
        ValueKinds.Register(typeof(double), (e, t, _) =>
            e.ValueKind == JsonValueKind.Number && double.IsFinite(e.GetDouble()) ? e.GetDouble() : ValueReader.Bad<double>(e, t));
        ValueKinds.Register(typeof(Vector2), (e, _, _) =>
        {
            var a = ValueReader.Floats(e, 2, 2);
            return new Vector2(a[0], a[1]);
        });
        ValueKinds.Register(typeof(Vector3), (e, _, _) =>
        {
            var a = ValueReader.Floats(e, 3, 3);
            return new Vector3(a[0], a[1], a[2]);
        });
        ValueKinds.Register(typeof(Vector4), (e, _, _) =>
        {
            var a = ValueReader.Floats(e, 4, 4);
            return new Vector4(a[0], a[1], a[2], a[3]);
        });
        ValueKinds.Register(typeof(Quaternion), (e, _, _) =>
        {
            // The count picks the meaning: three numbers are Euler angles, four are x, y, z, w.
            // The four are normalized because typed values are rarely of unit length: [0, 0, 0, 2]
            // becomes (0, 0, 0, 1).
            var a = ValueReader.Floats(e, 3, 4);
            return a.Length == 3 ? MathUtil.Euler(new Vector3(a[0], a[1], a[2])) : Quaternion.Normalize(new Quaternion(a[0], a[1], a[2], a[3]));
        });
        ValueKinds.Register(typeof(Color), ReadColor);
        // Normalizing makes "./content/scenes/a.json" and "scenes/a.json" the same reference.
        ValueKinds.Register(typeof(SceneReference), (e, t, _) =>
            e.ValueKind == JsonValueKind.Null ? default(SceneReference)
                : e.ValueKind == JsonValueKind.String ? new SceneReference(ContentDatabase.NormalizePath(e.GetString()!)) : ValueReader.Bad<SceneReference>(e, t));
        ValueKinds.Register(typeof(GameEvent), (e, _, r) =>
        {
            var ev = new GameEvent();
            ListenerReader.Read(e, ev.Persistent, null, r.References);
            return ev;
        });

        // The inner value is read as the underlying type, so int? accepts what int accepts, plus
        // null.
        ValueKinds.RegisterFamily(t => Nullable.GetUnderlyingType(t) is not null, (e, t, r) =>
            e.ValueKind == JsonValueKind.Null ? null : r.ReadCore(e, Nullable.GetUnderlyingType(t)!));
        ValueKinds.RegisterFamily(t => t.IsEnum, ReadEnum);
        ValueKinds.RegisterFamily(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(GameEvent<>), ReadTypedEvent);
        // Interface fields count as references to objects in the scene, but enumerable ones such
        // as IList<T> are left out because they describe collections.
        ValueKinds.RegisterFamily(
            t => t == typeof(SceneObject) || typeof(Component).IsAssignableFrom(t) || (t.IsInterface && !typeof(IEnumerable).IsAssignableFrom(t)),
            (e, t, r) => r.References.Read(e, t));
        ValueKinds.RegisterFamily(t => t.IsArray, ReadArray);
        ValueKinds.RegisterFamily(t => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>), ReadList);
        ValueKinds.RegisterFamily(t => typeof(DataAsset).IsAssignableFrom(t) || ContentDatabase.HasAssetLoader(t), ReadAsset);
        // Tried after the asset family, so a type that is a DataAsset or has a loader is read as a
        // content path before this field-by-field reader can claim it.
        ValueKinds.RegisterFamily(SerializedFields.IsPlainData, ReadPlainData);
    }

    /// <summary>
    /// Accepts a number or a hex string: "0xFF" gives 255. The prefix is cut off first because
    /// HexNumber parsing does not allow it. A string that fails, such as "0x1FFFFFFFF" with its
    /// nine digits, falls through to the number test and ends in Bad.
    /// </summary>
    private static object ReadUInt(JsonElement e, Type t, ValueReader _)
    {
        if (e.ValueKind == JsonValueKind.String && e.GetString()!.StartsWith("0x", StringComparison.OrdinalIgnoreCase)
            && uint.TryParse(e.GetString()![2..], NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hx))
        {
            return hx;
        }
        return e.ValueKind == JsonValueKind.Number && e.TryGetUInt32(out var u) ? u : ValueReader.Bad<uint>(e, t);
    }

    private static object ReadColor(JsonElement e, Type t, ValueReader _)
    {
        if (e.ValueKind == JsonValueKind.String)
        {
            return Color.FromHex(e.GetString()!);
        }
        var a = ValueReader.Floats(e, 3, 4);
        // Alpha is optional and defaults to opaque: [1, 0, 0] gives (1, 0, 0, 1).
        return new Color(a[0], a[1], a[2], a.Length == 4 ? a[3] : 1f);
    }

    /// <summary>
    /// Names must match in case. A number goes through Enum.ToObject, which needs no member of that
    /// value, so 3 can stand for flags 1 and 2 combined. Anything else fails with a message listing
    /// the allowed names.
    /// </summary>
    private static object ReadEnum(JsonElement e, Type t, ValueReader _)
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

    /// <summary>
    /// The event's argument type is known only at run time, so the instance and its listener list
    /// are reached by reflection. The listeners are added to the list the property returns, and the
    /// argument type is passed on to ListenerReader.
    /// </summary>
    private static object ReadTypedEvent(JsonElement e, Type t, ValueReader r)
    {
        var ev = Activator.CreateInstance(t)!;
        var list = (List<PersistentListener>)t.GetProperty(nameof(GameEvent.Persistent))!.GetValue(ev)!;
        ListenerReader.Read(e, list, t.GetGenericArguments()[0], r.References);
        return ev;
    }

    private static object? ReadArray(JsonElement e, Type t, ValueReader r)
    {
        var et = t.GetElementType()!;
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null content gives an empty array, so code that loops over the field needs no null
            // check; ReadList does the same.
            return Array.CreateInstance(et, 0);
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            return ValueReader.Bad<object>(e, t);
        }
        var arr = Array.CreateInstance(et, e.GetArrayLength());
        var i = 0;
        foreach (var item in e.EnumerateArray())
        {
            // A null result stored in an array of a value type becomes that type's default.
            arr.SetValue(r.ReadCore(item, et), i++);
        }
        return arr;
    }

    private static object? ReadList(JsonElement e, Type t, ValueReader r)
    {
        var et = t.GetGenericArguments()[0];
        var list = (IList)Activator.CreateInstance(t)!;
        if (e.ValueKind == JsonValueKind.Null)
        {
            return list;
        }
        if (e.ValueKind != JsonValueKind.Array)
        {
            return ValueReader.Bad<object>(e, t);
        }
        foreach (var item in e.EnumerateArray())
        {
            list.Add(r.ReadCore(item, et));
        }
        return list;
    }

    private static object? ReadAsset(JsonElement e, Type t, ValueReader r)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            return null;
        }
        if (e.ValueKind != JsonValueKind.String)
        {
            throw new FormatException($"expected the content path of a {t.Name}");
        }
        // LoadAsset caches by path, so two fields naming the same file share one object. It also
        // notes the file in the open recordings, which lets a live reload find what was built from
        // it.
        return r.Database.LoadAsset(e.GetString()!, t);
    }

    private static object? ReadPlainData(JsonElement e, Type t, ValueReader r)
    {
        if (e.ValueKind == JsonValueKind.Null)
        {
            // A struct field cannot hold null, so it gets its default instance instead.
            return t.IsValueType ? Activator.CreateInstance(t) : null;
        }
        if (e.ValueKind != JsonValueKind.Object)
        {
            return ValueReader.Bad<object>(e, t);
        }
        // Taken before the loop so that problem paths start from the field this object was read
        // at: "spawn" with an unknown "sped" is reported as "spawn.sped".
        var field = r.Log.Field;
        var instance = Activator.CreateInstance(t)!;
        // Fields the JSON does not mention keep what the constructor gave them; if a name appears
        // twice, the later value wins.
        foreach (var p in e.EnumerateObject())
        {
            var f = SerializedFields.Find(t, p.Name);
            if (f is null)
            {
                // An unknown name is recorded and skipped, so the remaining fields are still read
                // and one load can report several mistakes.
                r.Log.Problem($"'{t.Name}' has no field '{p.Name}'", field + "." + p.Name);
                continue;
            }
            // For a struct, instance is a boxed copy and SetValue writes into that box, so it must
            // stay typed as object until returned.
            f.SetValue(instance, r.ReadCore(p.Value, f.FieldType));
        }
        return instance;
    }
}

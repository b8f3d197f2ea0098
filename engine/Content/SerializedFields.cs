/*
 * Decides by reflection which fields of a type content may set and caches the answer per type.
 * Find looks a name up in that same list, so a field left out by Of is unknown to it too.
 */
using System.Collections.Concurrent;
using System.Reflection;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Content;

/// <summary>The fields content sets on a type: public instance fields and fields marked [Field], minus [NotInContent].</summary>
internal static class SerializedFields
{
    /// <summary>
    /// Callers receive the cached array itself, so they must not change it.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Climbs one class at a time because reflection on a derived type does not return a base
        // class's private fields. The climb stops at the engine's base types, whose own fields are
        // thus left out.
        for (var bt = t; bt is not null && bt != typeof(object) && bt != typeof(Component) && bt != typeof(Behaviour) && bt != typeof(DataAsset); bt = bt.BaseType)
        {
            foreach (var f in bt.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // Compiler-generated fields include the backing fields of auto-properties, so
                // those are skipped.
                if (f.IsInitOnly || f.IsLiteral || f.GetCustomAttribute<NotInContentAttribute>() is not null
                    || f.GetCustomAttribute<System.Runtime.CompilerServices.CompilerGeneratedAttribute>() is not null)
                {
                    continue;
                }
                if (!f.IsPublic && f.GetCustomAttribute<FieldAttribute>() is null)
                {
                    continue;
                }
                // Derived classes come first, so a field that hides a base field of the same name
                // is the one kept.
                if (seen.Add(f.Name))
                {
                    list.Add(f);
                }
            }
        }
        return [.. list];
    });

    /// <summary>
    /// Matches case exactly: "speed" does not find "Speed".
    /// </summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }
        return null;
    }

    /// <summary>Plain nested classes and structs are copied and read field by field when marked [Serializable].</summary>
    public static bool IsPlainData(Type t) =>
        !t.IsPrimitive && !t.IsEnum && t != typeof(string) && t.IsDefined(typeof(SerializableAttribute), false)
        && !typeof(Component).IsAssignableFrom(t) && !typeof(DataAsset).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t);
}

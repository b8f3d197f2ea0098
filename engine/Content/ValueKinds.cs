using System.Collections.Concurrent;
using System.Text.Json;

namespace TapeToss.Engine.Content;

/// <summary>Reads one value of <paramref name="type"/>; throws <see cref="FormatException"/> (or a
/// <see cref="ContentException"/>) when the JSON does not hold one. Nested values are read through
/// <paramref name="reader"/>.</summary>
internal delegate object? ValueKindReader(JsonElement value, Type type, ValueReader reader);

/// <summary>
/// The one registry of the value kinds content can set: a kind is either one exact type (numbers, vectors, colours,
/// curves, meshes, ...) or a family of types told by a test (enums, arrays, lists, references, assets, plain data).
/// The engine's own kinds (<see cref="BuiltInValueKinds"/>) are registered here exactly as a subsystem's are
/// (<see cref="ContentDatabase.RegisterValueConverter{T}"/>).
/// </summary>
/// <remarks>
/// A type is looked up as an exact kind first, then family by family in the order the families were registered, so a
/// narrower family comes before a wider one. Registering an exact type again replaces its reader. Registration runs
/// at start-up from static initialisers; lookups may run on any thread.
/// </remarks>
internal static class ValueKinds
{
    private static readonly ConcurrentDictionary<Type, ValueKindReader> Exact = new();
    private static readonly Lock FamiliesLock = new();
    private static (Func<Type, bool> Matches, ValueKindReader Read)[] families = [];

    static ValueKinds() => BuiltInValueKinds.Register();

    /// <summary>Registers the reader of values of exactly <paramref name="type"/>.</summary>
    public static void Register(Type type, ValueKindReader read) => Exact[type] = read;

    /// <summary>Registers the reader of every type <paramref name="matches"/> accepts, after the families registered before.</summary>
    public static void RegisterFamily(Func<Type, bool> matches, ValueKindReader read)
    {
        lock (FamiliesLock)
        {
            families = [.. families, (matches, read)];
        }
    }

    /// <summary>The reader of values of <paramref name="type"/>, or null when content cannot set that type.</summary>
    public static ValueKindReader? Find(Type type)
    {
        if (Exact.TryGetValue(type, out var read))
        {
            return read;
        }
        foreach (var (matches, familyRead) in families)
        {
            if (matches(type))
            {
                return familyRead;
            }
        }
        return null;
    }
}

using System.Globalization;
using System.Text.Json;

namespace TapeToss.Engine.Content;

/// <summary>
/// Reads one value of a given type from content through the <see cref="ValueKinds"/> registry. <see cref="Read"/> turns
/// a bad value into a problem at the log's current object and field; <see cref="ReadCore"/>, for the nested values of a
/// kind, throws so that the outermost read reports it once.
/// </summary>
internal sealed class ValueReader
{
    public ValueReader(ContentDatabase database, ProblemLog log, ReferenceResolver references)
    {
        Database = database;
        Log = log;
        References = references;
        Context = new ContentContext(database, log.File) { Reader = this };
    }

    /// <summary>A reader of values outside any scene file (data assets, converters' nested values): no ids to refer to.</summary>
    public static ValueReader Detached(ContentDatabase database, string file)
    {
        var log = new ProblemLog(file);
        return new ValueReader(database, log, new ReferenceResolver(database, log));
    }

    public ContentDatabase Database { get; }

    public ProblemLog Log { get; }

    /// <summary>The ids and template instances of the file, for references.</summary>
    public ReferenceResolver References { get; }

    /// <summary>What a registered converter is handed: the database and the file.</summary>
    public ContentContext Context { get; }

    /// <summary>Reads a value; a bad one is logged as a problem and read as null.</summary>
    public object? Read(JsonElement e, Type t)
    {
        try
        {
            return ReadCore(e, t);
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException or OverflowException or ArgumentException)
        {
            Log.Problem($"{ex.Message}");
            return null;
        }
        catch (ContentException ex)
        {
            foreach (var p in ex.Problems)
            {
                Log.Problem($"{p}");
            }
            return null;
        }
    }

    /// <summary>Reads a value; throws when it is bad or its type cannot be set from content.</summary>
    public object? ReadCore(JsonElement e, Type t) =>
        (ValueKinds.Find(t) ?? throw new FormatException($"fields of type {t.Name} cannot be set from content"))(e, t, this);

    /// <summary>Refuses a value: "'…' is not a valid number".</summary>
    public static T Bad<T>(JsonElement e, Type t) =>
        throw new FormatException($"'{Shorten(e.GetRawText())}' is not a valid {Friendly(t)}");

    /// <summary>A JSON number as single precision; one that overflows it (1e39) is refused, not read as infinity.</summary>
    public static float Finite(JsonElement e)
    {
        var f = e.GetSingle();
        return float.IsFinite(f) ? f : throw new FormatException($"'{Shorten(e.GetRawText())}' is not a finite number (single precision holds about ±3.4e38)");
    }

    /// <summary>Content text quoted in a message, cut to 60 characters.</summary>
    public static string Shorten(string s) => s.Length > 60 ? s[..57] + "..." : s;

    private static string Friendly(Type t) => t == typeof(float) || t == typeof(double) ? "number" : t == typeof(int) || t == typeof(long) || t == typeof(uint) ? "whole number" : t.Name;

    /// <summary>An array of <paramref name="min"/> to <paramref name="max"/> finite numbers.</summary>
    public static float[] Floats(JsonElement e, int min, int max)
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
}

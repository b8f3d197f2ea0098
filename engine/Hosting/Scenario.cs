using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace TapeToss.Engine.Hosting;

/// <summary>What a scripted action does.</summary>
public enum ScenarioActionKind
{
    /// <summary>Puts the pointer down at <see cref="ScenarioAction.Position"/>.</summary>
    Press,

    /// <summary>Moves the held or hovering pointer to <see cref="ScenarioAction.Position"/>.</summary>
    Move,

    /// <summary>Lifts the pointer at <see cref="ScenarioAction.Position"/>, or where it is when that is NaN.</summary>
    Release,

    /// <summary>Presses at <see cref="ScenarioAction.Position"/>, moves evenly to <see cref="ScenarioAction.To"/> over <see cref="ScenarioAction.Duration"/> and releases there.</summary>
    Drag,

    /// <summary>Presses and releases at the centre of the UI rectangle at <see cref="ScenarioAction.Path"/>; the run fails when it is missing or inactive.</summary>
    Click,

    /// <summary>Presses a key (its name in <see cref="ScenarioAction.Path"/>) for one frame.</summary>
    Key,
}

/// <summary>One timed action of a scenario; positions are normalized (0..1 from the lower-left, y up).</summary>
/// <param name="At">Seconds of real time since the run started.</param>
/// <param name="Kind">What the action does.</param>
/// <param name="Position">Where it presses, moves or releases (a drag's start); NaN releases where the pointer is.</param>
/// <param name="To">Where a drag ends.</param>
/// <param name="Duration">Seconds a drag takes.</param>
/// <param name="Path">A click's UI object, by its path from the scene root, or a key's name.</param>
public sealed record ScenarioAction(float At, ScenarioActionKind Kind, Vector2 Position, Vector2 To = default, float Duration = 0f, string? Path = null);

/// <summary>When a scenario run stops: at a time, or at the first report event of a type whose fields match.</summary>
/// <param name="Time">Seconds of real time at which the run stops, if it stops by time.</param>
/// <param name="EventType">The report event type that stops the run, if it stops by event.</param>
/// <param name="Where">Fields the event must have, compared as text.</param>
/// <param name="Timeout">Seconds after which a run that has not stopped ends as timed out.</param>
public sealed record ScenarioUntil(float? Time, string? EventType, IReadOnlyDictionary<string, string> Where, float Timeout);

/// <summary>
/// A scripted run: the scene to start from, a seed, saved values, a screen size, pointer actions in seconds of real
/// time and a stop condition, plus a section for the outside services that the engine hands on unread. Files end in
/// ".scenario.json".
/// </summary>
public sealed class Scenario
{
    /// <summary>The content path of the scene to start from; the build list's first when null (and no <see cref="Level"/>).</summary>
    public string? Scene { get; init; }

    /// <summary>
    /// The level to play, by its scene path (a level solution): the run starts from the start-up scene, and the game's level
    /// sequence sets its saved level index to that level's place in its list, so reordering the list breaks no solution.
    /// </summary>
    public string? Level { get; init; }

    /// <summary>Seed of the shared random source; the command line's <c>--seed</c> wins over it.</summary>
    public ulong? Seed { get; init; }

    /// <summary>Whole-number values written to the saved values before the run starts (<c>"saved"</c>).</summary>
    public IReadOnlyDictionary<string, int> Saved { get; init; } = new Dictionary<string, int>();

    /// <summary>Screen width in pixels (<c>"screen": [width, height]</c>); the host's default when null.</summary>
    public int? ScreenWidth { get; init; }

    /// <summary>Screen height in pixels; the host's default when null.</summary>
    public int? ScreenHeight { get; init; }

    /// <summary>The timed actions, sorted by time.</summary>
    public IReadOnlyList<ScenarioAction> Actions { get; init; } = [];

    /// <summary>When the run stops; without one a headless run plays its frame count.</summary>
    public ScenarioUntil? Until { get; init; }

    /// <summary>
    /// What the run must end with, for the checks that play it: <c>"expect": { "stars": 3 }</c> is the star rating a level
    /// solution earns (1 to 3). The hosts only read it; tests and validation hold the run to it.
    /// </summary>
    public int? ExpectedStars { get; init; }

    /// <summary>
    /// The <c>"services"</c> section as written (a JSON object), or null without one: what the run asks of the outside
    /// services the game is built with. The engine does not read it; the services do, and they report its problems.
    /// </summary>
    public JsonElement? Services { get; init; }

    /// <summary>The key of the section for the outside services.</summary>
    public const string ServicesKey = "services";

    // Entries that once stood at the top level and belong to the outside services now: refused with a pointer to
    // their new place, so an old scenario fails plainly instead of playing without them.
    private static readonly string[] MovedToServices = ["adId", "closeAdsAfter"];

    // What each level of a scenario takes; anything else is refused by name, so a misspelt entry ("actoins") fails
    // plainly instead of playing as if it were not there. "saved" and "until.where" are open maps; "services" is
    // checked by the services that read it.
    private static readonly string[] TopLevelKeys = ["scene", "level", "seed", "saved", "screen", "actions", "until", "expect", ServicesKey];
    private static readonly string[] ActionKinds = ["press", "move", "release", "drag", "click", "key"];
    private static readonly string[] ActionKeys = ["at", .. ActionKinds];
    private static readonly string[] DragKeys = ["from", "to", "duration"];
    private static readonly string[] UntilKeys = ["time", "event", "where", "timeout"];

    /// <summary>The largest scenario file read, in bytes (scripted runs are a few kilobytes).</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>The file the scenario was read from (null for one parsed from text), for messages about it.</summary>
    public string? FilePath { get; private set; }

    /// <summary>Reads a scenario file; throws <see cref="FormatException"/> naming the file and the entry on a problem.</summary>
    public static Scenario Load(string path)
    {
        if (!path.EndsWith(".scenario.json", StringComparison.OrdinalIgnoreCase))
        {
            throw new FormatException($"{path}: scenario files end in .scenario.json");
        }
        string text;
        try
        {
            text = Storage.CheckedFile.ReadAllText(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: {ex.Message}");
        }
        try
        {
            var scenario = Parse(text);
            scenario.FilePath = path;
            return scenario;
        }
        catch (FormatException ex)
        {
            throw new FormatException($"{path}: {ex.Message}");
        }
        catch (JsonException ex)
        {
            throw new FormatException($"{path}: not valid JSON: {ex.Message}");
        }
    }

    /// <summary>
    /// Loads the scenario at <paramref name="path"/> for a host: true with no scenario when no path is given, false
    /// (with the problem written to <paramref name="errors"/>) when the file cannot be used.
    /// </summary>
    public static bool TryLoadForHost(string? path, TextWriter errors, out Scenario? scenario)
    {
        ArgumentNullException.ThrowIfNull(errors);
        scenario = null;
        if (path is null)
        {
            return true;
        }
        try
        {
            scenario = Load(path);
            return true;
        }
        catch (FormatException ex)
        {
            errors.WriteLine($"error: {ex.Message}");
            return false;
        }
    }

    /// <summary>Reads scenario JSON; throws <see cref="FormatException"/> naming the entry and what it expects.</summary>
    public static Scenario Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException($"a scenario is a JSON object, not {Describe(r)}");
        }
        foreach (var moved in MovedToServices)
        {
            if (r.TryGetProperty(moved, out _))
            {
                throw new FormatException($"entry \"{moved}\" belongs in \"{ServicesKey}\" now: {{ \"{ServicesKey}\": {{ \"{moved}\": ... }} }}");
            }
        }
        OnlyKnown(r, null, TopLevelKeys);
        JsonElement? services = null;
        if (r.TryGetProperty(ServicesKey, out var sv))
        {
            // Cloned: the section outlives the document it was read from.
            services = ObjectEntry(sv, ServicesKey, "an object (settings for the outside services)").Clone();
        }
        var saved = new Dictionary<string, int>(StringComparer.Ordinal);
        if (r.TryGetProperty("saved", out var s))
        {
            foreach (var p in ObjectEntry(s, "saved").EnumerateObject())
            {
                saved[p.Name] = IntEntry(p.Value, $"saved.{p.Name}", int.MinValue, int.MaxValue);
            }
        }
        int? w = null, h = null;
        if (r.TryGetProperty("screen", out var screen))
        {
            if (screen.ValueKind != JsonValueKind.Array || screen.GetArrayLength() != 2)
            {
                throw Expected("screen", "[width, height] in whole pixels", screen);
            }
            w = IntEntry(screen[0], "screen[0]", 16, 8192);
            h = IntEntry(screen[1], "screen[1]", 16, 8192);
        }
        var actions = new List<ScenarioAction>();
        if (r.TryGetProperty("actions", out var acts))
        {
            if (acts.ValueKind != JsonValueKind.Array)
            {
                throw Expected("actions", "an array of actions", acts);
            }
            var i = 0;
            foreach (var a in acts.EnumerateArray())
            {
                actions.Add(ParseAction(a, i++));
            }
        }
        actions.Sort(static (a, b) => a.At.CompareTo(b.At));
        return new Scenario
        {
            Scene = r.TryGetProperty("scene", out var sc) ? StringEntry(sc, "scene", "a scene's content path") : null,
            Level = r.TryGetProperty("level", out var lv) ? StringEntry(lv, "level", "a level's scene path") : null,
            Seed = r.TryGetProperty("seed", out var seed) ? SeedEntry(seed) : null,
            Saved = saved,
            ScreenWidth = w,
            ScreenHeight = h,
            Actions = actions,
            Until = r.TryGetProperty("until", out var u) ? ParseUntil(u) : null,
            ExpectedStars = r.TryGetProperty("expect", out var ex) ? ParseExpect(ex) : null,
            Services = services,
        };
    }

    /// <summary>The longest time a scenario may name, in seconds (a day).</summary>
    private const float MaxSeconds = 86400f;

    private static ScenarioAction ParseAction(JsonElement a, int index)
    {
        var at = $"actions[{index}]";
        ObjectEntry(a, at, "an action object such as { \"at\": 0.5, \"press\": [0.5, 0.5] }");
        if (!a.TryGetProperty("at", out var time))
        {
            throw new FormatException($"entry \"{at}\" needs \"at\" (seconds)");
        }
        var t = NumberEntry(time, $"{at}.at", 0, MaxSeconds, "seconds");
        string? kind = null;
        foreach (var candidate in ActionKinds)
        {
            if (a.TryGetProperty(candidate, out _))
            {
                if (kind is not null)
                {
                    throw new FormatException($"entry \"{at}\" is both {kind} and {candidate}: an action does one thing");
                }
                kind = candidate;
            }
        }
        if (kind is null)
        {
            throw new FormatException($"entry \"{at}\" is none of press, move, release, drag, click, key");
        }
        OnlyKnown(a, at, ActionKeys);
        if (a.TryGetProperty("press", out var p))
        {
            return new ScenarioAction(t, ScenarioActionKind.Press, Point(p, $"{at}.press"));
        }
        if (a.TryGetProperty("move", out var m))
        {
            return new ScenarioAction(t, ScenarioActionKind.Move, Point(m, $"{at}.move"));
        }
        if (a.TryGetProperty("release", out var rl))
        {
            if (rl.ValueKind is JsonValueKind.True or JsonValueKind.Null)
            {
                return new ScenarioAction(t, ScenarioActionKind.Release, new Vector2(float.NaN));
            }
            return new ScenarioAction(t, ScenarioActionKind.Release, Point(rl, $"{at}.release", "[x, y] in 0..1, or true to release where the pointer is"));
        }
        if (a.TryGetProperty("drag", out var d))
        {
            ObjectEntry(d, $"{at}.drag", "{ \"from\": [x, y], \"to\": [x, y], \"duration\": seconds }");
            OnlyKnown(d, $"{at}.drag", DragKeys);
            if (!d.TryGetProperty("from", out var fromJson) || !d.TryGetProperty("to", out var toJson))
            {
                throw new FormatException($"entry \"{at}.drag\" needs \"from\" and \"to\" ([x, y] in 0..1)");
            }
            var from = Point(fromJson, $"{at}.drag.from");
            var to = Point(toJson, $"{at}.drag.to");
            var dur = d.TryGetProperty("duration", out var du) ? NumberEntry(du, $"{at}.drag.duration", 0, MaxSeconds, "seconds") : 0.5f;
            return new ScenarioAction(t, ScenarioActionKind.Drag, from, to, dur);
        }
        if (a.TryGetProperty("click", out var c))
        {
            var path = StringEntry(c, $"{at}.click", "the path of a UI object");
            if (path.Length == 0)
            {
                throw new FormatException($"entry \"{at}.click\": expected the path of a UI object, not an empty string");
            }
            return new ScenarioAction(t, ScenarioActionKind.Click, default, Path: path);
        }
        if (a.TryGetProperty("key", out var k))
        {
            var name = StringEntry(k, $"{at}.key", "a key name");
            if (!Enum.TryParse<Input.Key>(name, false, out var key) || key == Input.Key.None || !Enum.IsDefined(key) || int.TryParse(name, out _))
            {
                throw new FormatException($"entry \"{at}.key\": '{name}' is not a key (Escape, Enter, Space, A to Z, Digit0 to Digit9, ...)");
            }
            return new ScenarioAction(t, ScenarioActionKind.Key, default, Path: key.ToString());
        }
        throw new FormatException($"entry \"{at}\" is none of press, move, release, drag, click, key");
    }

    private static Vector2 Point(JsonElement e, string entry, string expected = "[x, y] in 0..1")
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
        {
            throw Expected(entry, expected, e);
        }
        return new Vector2(NumberEntry(e[0], $"{entry}[0]", 0, 1, "a position from 0 to 1"), NumberEntry(e[1], $"{entry}[1]", 0, 1, "a position from 0 to 1"));
    }

    private static ScenarioUntil ParseUntil(JsonElement u)
    {
        ObjectEntry(u, "until", "{ \"time\": seconds } or { \"event\": type, \"where\": { ... }, \"timeout\": seconds }");
        OnlyKnown(u, "until", UntilKeys);
        var where = new Dictionary<string, string>(StringComparer.Ordinal);
        if (u.TryGetProperty("where", out var w))
        {
            foreach (var p in ObjectEntry(w, "until.where").EnumerateObject())
            {
                where[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        float? time = u.TryGetProperty("time", out var t) ? NumberEntry(t, "until.time", 0, MaxSeconds, "seconds") : null;
        var evt = u.TryGetProperty("event", out var e) ? StringEntry(e, "until.event", "a report event type") : null;
        if (time is null && evt is null)
        {
            throw new FormatException("entry \"until\" needs \"time\" or \"event\"");
        }
        var timeout = u.TryGetProperty("timeout", out var to) ? NumberEntry(to, "until.timeout", 0, MaxSeconds, "seconds") : time ?? 60f;
        return new ScenarioUntil(time, evt, where, timeout);
    }

    private static int? ParseExpect(JsonElement e)
    {
        ObjectEntry(e, "expect", "{ \"stars\": 1 to 3 }");
        foreach (var p in e.EnumerateObject())
        {
            if (p.Name != "stars")
            {
                throw new FormatException($"entry \"expect.{p.Name}\" is not known (expect takes \"stars\")");
            }
        }
        return e.TryGetProperty("stars", out var stars) ? IntEntry(stars, "expect.stars", 1, 3) : null;
    }

    /// <summary>Refuses an entry of the object <paramref name="e"/> (at <paramref name="at"/>, null at the top) that is none of <paramref name="known"/>.</summary>
    private static void OnlyKnown(JsonElement e, string? at, string[] known)
    {
        foreach (var p in e.EnumerateObject())
        {
            if (Array.IndexOf(known, p.Name) < 0)
            {
                var name = Storage.CheckedFile.Printable(p.Name.Length > 40 ? p.Name[..37] + "..." : p.Name);
                var where = at is null ? "a scenario" : at;
                throw new FormatException($"entry \"{(at is null ? name : $"{at}.{name}")}\" is not known ({where} takes {string.Join(", ", known.Select(k => $"\"{k}\""))})");
            }
        }
    }

    private static JsonElement ObjectEntry(JsonElement e, string entry, string expected = "an object")
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            throw Expected(entry, expected, e);
        }
        return e;
    }

    private static string StringEntry(JsonElement e, string entry, string expected)
    {
        if (e.ValueKind != JsonValueKind.String)
        {
            throw Expected(entry, $"a string ({expected})", e);
        }
        return e.GetString()!;
    }

    private static ulong SeedEntry(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetUInt64(out var v))
        {
            throw Expected("seed", $"a whole number from 0 to {ulong.MaxValue}", e);
        }
        return v;
    }

    private static int IntEntry(JsonElement e, string entry, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out var v) || v < min || v > max)
        {
            throw Expected(entry, $"a whole number from {min} to {max}", e);
        }
        return v;
    }

    private static float NumberEntry(JsonElement e, string entry, float min, float max, string expected)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetDouble(out var v) || !double.IsFinite(v) || v < min || v > max)
        {
            throw Expected(entry, $"a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)} ({expected})", e);
        }
        return (float)v;
    }

    private static FormatException Expected(string entry, string expected, JsonElement found) =>
        EntryError(entry, expected, found);

    /// <summary>
    /// The error for a scenario entry that holds the wrong kind of value, worded as every scenario error is
    /// (<c>entry "seed": expected a whole number ..., not the string "x"</c>); for readers of sections the engine
    /// passes on, such as <see cref="Services"/>.
    /// </summary>
    public static FormatException EntryError(string entry, string expected, JsonElement found) =>
        new($"entry \"{entry}\": expected {expected}, not {Describe(found)}");

    /// <summary>What a JSON value is, in words, with a short copy of it.</summary>
    private static string Describe(JsonElement e)
    {
        var raw = e.GetRawText();
        if (raw.Length > 40)
        {
            raw = raw[..37] + "...";
        }
        return e.ValueKind switch
        {
            JsonValueKind.String => $"the string {raw}",
            JsonValueKind.Number => $"the number {raw}",
            JsonValueKind.Array => $"the array {raw}",
            JsonValueKind.Object => $"the object {raw}",
            JsonValueKind.True or JsonValueKind.False => raw,
            _ => "null",
        };
    }

    internal static string Format(object? v) => v switch
    {
        null => "null",
        string s => s,
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => v.ToString() ?? "",
    };
}

using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace TapeToss.Engine.Hosting;

/// <summary>What a scripted action does.</summary>
public enum ScenarioActionKind
{
    Press,
    Move,
    Release,
    Drag,
    Click,
    /// <summary>Presses a key (its name in <see cref="ScenarioAction.Path"/>) for one frame.</summary>
    Key,
}

/// <summary>One timed action of a scenario; positions are normalized (0..1 from the lower-left, y up).</summary>
public sealed record ScenarioAction(float At, ScenarioActionKind Kind, Vector2 Position, Vector2 To = default, float Duration = 0f, string? Path = null);

/// <summary>When a scenario run stops: at a time, or at the first report event of a type whose fields match.</summary>
public sealed record ScenarioUntil(float? Time, string? EventType, IReadOnlyDictionary<string, string> Where, float Timeout);

/// <summary>
/// A scripted run: the scene to start from, a seed, saved values, a screen size, pointer actions in seconds of real
/// time and a stop condition. Files end in ".scenario.json".
/// </summary>
public sealed class Scenario
{
    public string? Scene { get; init; }

    public ulong? Seed { get; init; }

    public string? AdvertisingId { get; init; }

    public IReadOnlyDictionary<string, int> Saved { get; init; } = new Dictionary<string, int>();

    public int? ScreenWidth { get; init; }

    public int? ScreenHeight { get; init; }

    public IReadOnlyList<ScenarioAction> Actions { get; init; } = [];

    public ScenarioUntil? Until { get; init; }

    /// <summary>Ads to close early, by placement or format ("interstitial", "rewarded") and the second to close at.</summary>
    public IReadOnlyDictionary<string, float> CloseAdsAfter { get; init; } = new Dictionary<string, float>();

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
            text = File.ReadAllText(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{path}: {ex.Message}");
        }
        try
        {
            return Parse(text);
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

    public static Scenario Parse(string json)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        var r = doc.RootElement;
        if (r.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a scenario is a JSON object");
        }
        var saved = new Dictionary<string, int>(StringComparer.Ordinal);
        if (r.TryGetProperty("saved", out var s))
        {
            foreach (var p in s.EnumerateObject())
            {
                saved[p.Name] = p.Value.TryGetInt32(out var v) ? v : throw new FormatException($"saved value '{p.Name}' is not an integer");
            }
        }
        int? w = null, h = null;
        if (r.TryGetProperty("screen", out var screen))
        {
            if (screen.ValueKind != JsonValueKind.Array || screen.GetArrayLength() != 2)
            {
                throw new FormatException("screen must be [width, height]");
            }
            w = screen[0].GetInt32();
            h = screen[1].GetInt32();
            if (w < 16 || h < 16 || w > 8192 || h > 8192)
            {
                throw new FormatException("screen size must be between 16 and 8192 pixels");
            }
        }
        var actions = new List<ScenarioAction>();
        if (r.TryGetProperty("actions", out var acts))
        {
            var i = 0;
            foreach (var a in acts.EnumerateArray())
            {
                actions.Add(ParseAction(a, i++));
            }
        }
        actions.Sort(static (a, b) => a.At.CompareTo(b.At));
        var close = new Dictionary<string, float>(StringComparer.Ordinal);
        if (r.TryGetProperty("closeAdsAfter", out var ca))
        {
            foreach (var p in ca.EnumerateObject())
            {
                close[p.Name] = p.Value.GetSingle();
            }
        }
        return new Scenario
        {
            Scene = r.TryGetProperty("scene", out var sc) ? sc.GetString() : null,
            Seed = r.TryGetProperty("seed", out var seed) ? seed.GetUInt64() : null,
            AdvertisingId = r.TryGetProperty("adId", out var ad) ? ad.GetString() : null,
            Saved = saved,
            ScreenWidth = w,
            ScreenHeight = h,
            Actions = actions,
            Until = r.TryGetProperty("until", out var u) ? ParseUntil(u) : null,
            CloseAdsAfter = close,
        };
    }

    private static ScenarioAction ParseAction(JsonElement a, int index)
    {
        if (!a.TryGetProperty("at", out var at) || at.ValueKind != JsonValueKind.Number)
        {
            throw new FormatException($"action {index} needs \"at\" (seconds)");
        }
        var t = at.GetSingle();
        if (a.TryGetProperty("press", out var p))
        {
            return new ScenarioAction(t, ScenarioActionKind.Press, Point(p, index));
        }
        if (a.TryGetProperty("move", out var m))
        {
            return new ScenarioAction(t, ScenarioActionKind.Move, Point(m, index));
        }
        if (a.TryGetProperty("release", out var rl))
        {
            return new ScenarioAction(t, ScenarioActionKind.Release, rl.ValueKind == JsonValueKind.Array ? Point(rl, index) : new Vector2(float.NaN));
        }
        if (a.TryGetProperty("drag", out var d))
        {
            var from = Point(d.GetProperty("from"), index);
            var to = Point(d.GetProperty("to"), index);
            var dur = d.TryGetProperty("duration", out var du) ? du.GetSingle() : 0.5f;
            return new ScenarioAction(t, ScenarioActionKind.Drag, from, to, Math.Max(0f, dur));
        }
        if (a.TryGetProperty("click", out var c) && c.ValueKind == JsonValueKind.String)
        {
            return new ScenarioAction(t, ScenarioActionKind.Click, default, Path: c.GetString());
        }
        if (a.TryGetProperty("key", out var k) && k.ValueKind == JsonValueKind.String)
        {
            if (!Enum.TryParse<Input.Key>(k.GetString(), false, out var key) || key == Input.Key.None || !Enum.IsDefined(key) || int.TryParse(k.GetString(), out _))
            {
                throw new FormatException($"action {index}: '{k.GetString()}' is not a key (Escape, Enter, Space, A to Z, Digit0 to Digit9, ...)");
            }
            return new ScenarioAction(t, ScenarioActionKind.Key, default, Path: key.ToString());
        }
        throw new FormatException($"action {index} is none of press, move, release, drag, click, key");
    }

    private static Vector2 Point(JsonElement e, int index)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2)
        {
            throw new FormatException($"action {index}: a position is [x, y] in 0..1");
        }
        var v = new Vector2(e[0].GetSingle(), e[1].GetSingle());
        if (v.X is < 0f or > 1f || v.Y is < 0f or > 1f)
        {
            throw new FormatException($"action {index}: positions are normalized, 0..1");
        }
        return v;
    }

    private static ScenarioUntil ParseUntil(JsonElement u)
    {
        var where = new Dictionary<string, string>(StringComparer.Ordinal);
        if (u.TryGetProperty("where", out var w))
        {
            foreach (var p in w.EnumerateObject())
            {
                where[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText();
            }
        }
        float? time = u.TryGetProperty("time", out var t) ? t.GetSingle() : null;
        var evt = u.TryGetProperty("event", out var e) ? e.GetString() : null;
        if (time is null && evt is null)
        {
            throw new FormatException("until needs \"time\" or \"event\"");
        }
        var timeout = u.TryGetProperty("timeout", out var to) ? to.GetSingle() : time ?? 60f;
        return new ScenarioUntil(time, evt, where, timeout);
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

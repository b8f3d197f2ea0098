using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TapeToss.App.Commands;

/// <summary>A level of the list as the checker sees it: its place, its scene, its chapter and solution.</summary>
/// <param name="Number">Its place in the level list, 1 the first.</param>
/// <param name="Scene">Its scene's content path.</param>
/// <param name="Id">Its level id from its data, or null.</param>
/// <param name="Chapter">Its chapter: from its data, else ten levels a chapter.</param>
/// <param name="Intro">Whether its data marks it as the introduction of its chapter (<c>"intro": true</c>).</param>
/// <param name="Solution">Its solution scenario, or null when it has none.</param>
/// <param name="SolutionFile">The solution's file name, or null.</param>
internal sealed record CheckedLevel(int Number, string Scene, string? Id, int Chapter, bool Intro, JsonObject? Solution, string? SolutionFile)
{
    /// <summary>The scene's file name without folder and extension ("Level05").</summary>
    public string Name => Path.GetFileNameWithoutExtension(Scene);

    /// <summary>The solution's drags, in order, as screen fractions (y up).</summary>
    public IReadOnlyList<Drag> Drags => Solution is null ? [] : LevelCheckPlan.DragsOf(Solution);

    /// <summary>When the solution's first action comes (seconds), 1 without one.</summary>
    public double FirstThrow => Solution?["actions"]?.AsArray().Select(a => (double?)a?["at"]).FirstOrDefault(t => t is not null) ?? 1.0;
}

/// <summary>A drag of a scenario: from, to, in screen fractions from the lower-left, y up.</summary>
internal readonly record struct Drag(double X0, double Y0, double X1, double Y1);

/// <summary>
/// The runs the checker plays for each level, as scenarios the headless scenario runner plays (so the mapping of a drag
/// on the screen to the world is the runner's): the solution, its drags shifted and scaled, its throw time swept, a grid
/// of short drags, seeded random attempts, the one-gesture baseline and doing nothing.
/// </summary>
internal static class LevelCheckPlan
{
    /// <summary>Seconds a solution is played on past its win, for errors logged after it.</summary>
    public const double AfterWin = 5;

    /// <summary>Seconds of the doing-nothing run.</summary>
    public const double NothingTime = 20;

    /// <summary>Seconds a run goes on after its last action before it ends as lost (when it has not come to rest).</summary>
    public const double Settle = 8;

    /// <summary>The shifts of every drag point, in screen fractions: ±1.5 % always, ±3 % with --full.</summary>
    public const double SmallShift = 0.015, LargeShift = 0.03;

    /// <summary>Scales of each drag about its centre (with --full).</summary>
    public static readonly double[] Scales = [0.9, 1.1];

    /// <summary>Throw times of the timing window: from, to (seconds) and the steps of --check and --full.</summary>
    public const double WindowFrom = 0.3, WindowTo = 9, CheckStep = 0.25, FullStep = 0.1;

    /// <summary>The hit-area grid: columns, rows and the drags' length (screen heights).</summary>
    public const int GridColumns = 9, GridRows = 13;

    /// <summary>The length of the hit-area grid's vertical drags, in screen heights.</summary>
    public const double GridLength = 0.4;

    /// <summary>Random attempts, and throws in each.</summary>
    public const int LuckAttempts = 20, LuckThrows = 5;

    /// <summary>The one-gesture baseline: one strip up the middle.</summary>
    public static readonly Drag Baseline = new(0.5, 0.35, 0.5, 0.75);

    /// <summary>Seconds a scripted drag takes.</summary>
    public const double DragDuration = 0.3;

    /// <summary>The four shifts of a size: left, right, up, down.</summary>
    public static IEnumerable<(string Name, double Dx, double Dy)> Shifts(double size) =>
    [
        ($"x-{Percent(size)}", -size, 0), ($"x+{Percent(size)}", size, 0), ($"y+{Percent(size)}", 0, size), ($"y-{Percent(size)}", 0, -size),
    ];

    /// <summary>The throw times of the timing window at <paramref name="step"/> seconds.</summary>
    public static IEnumerable<double> WindowTimes(double step)
    {
        int count = (int)Math.Floor(((WindowTo - WindowFrom) / step) + 1e-6) + 1;
        for (int i = 0; i < count; i++)
        {
            yield return Math.Round(WindowFrom + (i * step), 3);
        }
    }

    /// <summary>The drags of a scenario's actions, in order (a press, moves and a release count as one drag).</summary>
    public static List<Drag> DragsOf(JsonObject scenario)
    {
        var drags = new List<Drag>();
        (double X, double Y)? pressed = null, last = null;
        foreach (var node in scenario["actions"]?.AsArray() ?? [])
        {
            if (node is not JsonObject a)
            {
                continue;
            }
            if (a["drag"] is JsonObject d)
            {
                var (x0, y0) = Point(d["from"]);
                var (x1, y1) = Point(d["to"]);
                drags.Add(new Drag(x0, y0, x1, y1));
            }
            else if (a["press"] is JsonNode p)
            {
                pressed = last = Point(p);
            }
            else if (a["move"] is JsonNode m)
            {
                last = Point(m);
            }
            else if (a["release"] is { } r && pressed is { } from)
            {
                var to = r is JsonArray ? Point(r) : last ?? from;
                drags.Add(new Drag(from.X, from.Y, to.X, to.Y));
                pressed = null;
            }
        }
        return drags;
    }

    /// <summary>The solution with every pointer position moved by (dx, dy), kept on the screen.</summary>
    public static JsonObject Shifted(JsonObject solution, double dx, double dy) =>
        MapPoints(solution, (_, p) => (p.X + dx, p.Y + dy));

    /// <summary>The solution with each drag scaled by <paramref name="scale"/> about its own centre.</summary>
    public static JsonObject Scaled(JsonObject solution, double scale)
    {
        var centres = new List<(double X, double Y)>();
        foreach (var d in DragsOf(solution))
        {
            centres.Add(((d.X0 + d.X1) / 2, (d.Y0 + d.Y1) / 2));
        }
        return MapPoints(solution, (gesture, p) =>
        {
            var c = gesture < centres.Count ? centres[gesture] : p;
            return (c.X + ((p.X - c.X) * scale), c.Y + ((p.Y - c.Y) * scale));
        });
    }

    /// <summary>The solution with every action moved in time so that the first comes at <paramref name="first"/> seconds.</summary>
    public static JsonObject Retimed(JsonObject solution, double first)
    {
        var copy = solution.DeepClone().AsObject();
        var actions = copy["actions"]?.AsArray() ?? [];
        double? start = null;
        foreach (var a in actions)
        {
            start ??= (double?)a?["at"];
        }
        double offset = first - (start ?? first);
        double last = 0;
        foreach (var a in actions)
        {
            if (a is JsonObject o && (double?)o["at"] is { } at)
            {
                o["at"] = Math.Round(at + offset, 4);
                last = Math.Max(last, at + offset);
            }
        }
        SetUntil(copy, last + DragDuration + Settle);
        return copy;
    }

    /// <summary>A scenario of <paramref name="level"/> that throws <paramref name="drags"/> at the given times.</summary>
    public static JsonObject Throws(string level, IEnumerable<(double At, Drag Drag)> drags)
    {
        var actions = new JsonArray();
        double last = 0;
        foreach (var (at, d) in drags)
        {
            actions.Add(new JsonObject
            {
                ["at"] = Math.Round(at, 4),
                ["drag"] = new JsonObject
                {
                    ["from"] = new JsonArray(Round(d.X0), Round(d.Y0)),
                    ["to"] = new JsonArray(Round(d.X1), Round(d.Y1)),
                    ["duration"] = DragDuration,
                },
            });
            last = Math.Max(last, at);
        }
        var scenario = new JsonObject { ["level"] = level, ["seed"] = 1, ["actions"] = actions };
        SetUntil(scenario, actions.Count == 0 ? NothingTime : last + DragDuration + Settle);
        return scenario;
    }

    /// <summary>The time limit a scenario's stop condition gives (the victory it waits for), or the default after its actions.</summary>
    public static double TimeoutOf(JsonObject scenario)
    {
        double last = 0;
        foreach (var a in scenario["actions"]?.AsArray() ?? [])
        {
            last = Math.Max(last, ((double?)a?["at"] ?? 0) + ((double?)a?["drag"]?["duration"] ?? 0));
        }
        var stated = (double?)scenario["until"]?["timeout"] ?? 0;
        return Math.Max(stated, last + Settle);
    }

    /// <summary>The hit-area grid: 0.4-long vertical drags from 9 columns and 13 rows of start points.</summary>
    public static IEnumerable<(int Column, int Row, Drag Drag)> Grid()
    {
        for (int c = 0; c < GridColumns; c++)
        {
            for (int r = 0; r < GridRows; r++)
            {
                double x = 0.1 + (0.8 * c / (GridColumns - 1)), y = (1 - GridLength) * r / (GridRows - 1);
                yield return (c, r, new Drag(x, y, x, y + GridLength));
            }
        }
    }

    /// <summary>
    /// The seeded random attempt <paramref name="k"/> (1 the first): five throws a little over a second apart, each drag
    /// starting anywhere in the lower two thirds of the screen, mostly upward, 0.2 to 0.6 of the height long.
    /// </summary>
    public static List<(double At, Drag Drag)> LuckAttempt(int k, double aspect)
    {
        var r = new SplitMix((ulong)k);
        var throws = new List<(double, Drag)>();
        double at = 1.0;
        for (int i = 0; i < LuckThrows; i++)
        {
            double x = 0.05 + (0.9 * r.Next()), y = 0.02 + ((2.0 / 3 - 0.02) * r.Next());
            double a = (20 + (140 * r.Next())) * Math.PI / 180, length = 0.2 + (0.4 * r.Next());
            double ex = Math.Clamp(x + (Math.Cos(a) * length / aspect), 0.01, 0.99), ey = Math.Clamp(y + (Math.Sin(a) * length), 0.01, 0.99);
            throws.Add((at, new Drag(x, y, ex, ey)));
            at += 1.2 + (0.6 * r.Next());
        }
        return throws;
    }

    /// <summary>
    /// Whether the two solutions throw as many drags and every drag of <paramref name="a"/> has a drag of <paramref name="b"/> whose two ends lie within
    /// <paramref name="limit"/> screen heights of its own (x measured in heights through <paramref name="aspect"/>, width / height).
    /// </summary>
    public static bool DragsWithin(IReadOnlyList<Drag> a, IReadOnlyList<Drag> b, double limit, double aspect)
    {
        if (a.Count == 0 || a.Count != b.Count)
        {
            return false;
        }
        foreach (var d in a)
        {
            bool matched = false;
            foreach (var e in b)
            {
                if (Distance(d.X0, d.Y0, e.X0, e.Y0, aspect) <= limit && Distance(d.X1, d.Y1, e.X1, e.Y1, aspect) <= limit)
                {
                    matched = true;
                    break;
                }
            }
            if (!matched)
            {
                return false;
            }
        }
        return true;
    }

    private static double Distance(double x0, double y0, double x1, double y1, double aspect) =>
        Math.Sqrt(Math.Pow((x1 - x0) * aspect, 2) + Math.Pow(y1 - y0, 2));

    private static void SetUntil(JsonObject scenario, double timeout) =>
        scenario["until"] = new JsonObject
        {
            ["event"] = "status",
            ["where"] = new JsonObject { ["value"] = "Victory" },
            ["timeout"] = Math.Round(timeout, 3),
        };

    /// <summary>A copy of the scenario with every pointer position mapped (the gesture's index given), kept on the screen.</summary>
    private static JsonObject MapPoints(JsonObject solution, Func<int, (double X, double Y), (double X, double Y)> map)
    {
        var copy = solution.DeepClone().AsObject();
        int gesture = 0;
        foreach (var node in copy["actions"]?.AsArray() ?? [])
        {
            if (node is not JsonObject a)
            {
                continue;
            }
            if (a["drag"] is JsonObject d)
            {
                d["from"] = Mapped(d["from"], gesture, map);
                d["to"] = Mapped(d["to"], gesture, map);
                gesture++;
                continue;
            }
            foreach (var key in new[] { "press", "move", "release" })
            {
                if (a[key] is JsonArray p)
                {
                    a[key] = Mapped(p, gesture, map);
                }
            }
            if (a.ContainsKey("release"))
            {
                gesture++;
            }
        }
        return copy;
    }

    private static JsonArray Mapped(JsonNode? p, int gesture, Func<int, (double X, double Y), (double X, double Y)> map)
    {
        var (x, y) = map(gesture, Point(p));
        return new JsonArray(Round(Math.Clamp(x, 0, 1)), Round(Math.Clamp(y, 0, 1)));
    }

    private static (double X, double Y) Point(JsonNode? p) =>
        p is JsonArray { Count: 2 } a ? ((double)a[0]!, (double)a[1]!) : throw new FormatException("a position is [x, y]");

    private static double Round(double v) => Math.Round(v, 4);

    private static string Percent(double size) => (size * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%";

    /// <summary>Reads a JSON file with comments and trailing commas, as content files are written.</summary>
    public static JsonNode ReadJson(string path) =>
        JsonNode.Parse(File.ReadAllText(path), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })
        ?? throw new FormatException($"{path}: empty");

    /// <summary>SplitMix64, so the random attempts are the same on every machine and easy to replay elsewhere.</summary>
    internal struct SplitMix(ulong seed)
    {
        private ulong state = seed;

        public double Next()
        {
            state += 0x9E3779B97F4A7C15UL;
            ulong z = state;
            z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
            z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
            z ^= z >> 31;
            return (z >> 11) / (double)(1UL << 53);
        }
    }
}

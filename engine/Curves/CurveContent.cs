/*
 * Turns JSON elements into `Curve` and `Gradient` objects through two readers that a module
 * initializer hands to the content database. `ReadCurve` works in two passes: it first reads the
 * keys into parallel arrays, leaving tangents null where none are written, then checks the time
 * order and fills the gaps from neighbouring keys. `ReadGradient` builds its colour and alpha keys
 * in one pass. Both share the small helpers at the end, which throw `FormatException` with a label
 * naming the offending key or list. An unknown property directly on a curve or gradient object is
 * an error, not ignored. The class holds no state.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;
using TapeToss.Engine.Content;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Curves;

/// <summary>Reads <see cref="Curve"/> and <see cref="Gradient"/> fields from content.</summary>
/// <remarks>
/// <para>A curve is <c>{ "keys": [ [t, v], [t, v, inTangent, outTangent], { "time", "value", "in", "out" } ],
/// "tangents": "smooth" | "linear" | "flat", "wrap" | "preWrap" | "postWrap": "Loop" }</c>, or just its array of keys.
/// Keys without tangents get them from <c>tangents</c>: smooth (the default) takes the slope between the neighbours,
/// linear the slope of each span, flat 0.</para>
/// <para>A gradient is <c>{ "colors": [ [t, "#RRGGBB"], { "time", "color" } ], "alphas": [ [t, a], { "time", "alpha" } ],
/// "mode": "Blend" | "Fixed" }</c>, or an array of colours spread evenly over 0..1 (their alpha becomes the alpha keys).</para>
/// </remarks>
public static class CurveContent
{
    /// <summary>Registers the converters; runs once when the engine assembly loads, before any content is read.</summary>
#pragma warning disable CA2255 // The engine's own field types must be readable by every host and test before any content loads.
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        ContentDatabase.RegisterValueConverter(ReadCurve);
        ContentDatabase.RegisterValueConverter(ReadGradient);
    }

    /// <summary>Reads a curve; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Curve ReadCurve(JsonElement e, ContentContext context)
    {
        JsonElement keysElement;
        var tangents = "smooth";
        // Null means the content names no wrap mode for that side; the assignment at the end is
        // then skipped and the curve keeps its own default.
        WrapMode? pre = null;
        WrapMode? post = null;
        // A bare array has no place for options, so it gets smooth tangents and the default wrap
        // modes.
        if (e.ValueKind == JsonValueKind.Array)
        {
            keysElement = e;
        }
        else if (e.ValueKind == JsonValueKind.Object)
        {
            // The keys are fetched before the loop over the properties, so a missing list is
            // reported ahead of any unknown property, and the loop only has to let the name pass.
            if (!e.TryGetProperty("keys", out keysElement) || keysElement.ValueKind != JsonValueKind.Array)
            {
                throw new FormatException("a curve needs \"keys\": an array of [time, value] or [time, value, in, out]");
            }

            foreach (var p in e.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "keys":
                        break;
                    case "tangents":
                        // A value that is not a string is swapped for one outside the three
                        // accepted words, so it ends in the same `FormatException` below.
                        tangents = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : "";
                        if (tangents is not ("smooth" or "linear" or "flat"))
                        {
                            throw new FormatException("curve \"tangents\" must be \"smooth\", \"linear\" or \"flat\"");
                        }

                        break;
                    case "wrap":
                        // Properties apply in the order they are written, so the later one wins:
                        // "wrap": "Loop" followed by "preWrap": "Clamp" clamps before the first
                        // key and loops after the last, while the reverse order loops on both
                        // sides.
                        pre = post = ReadWrap(p.Value);
                        break;
                    case "preWrap":
                        pre = ReadWrap(p.Value);
                        break;
                    case "postWrap":
                        post = ReadWrap(p.Value);
                        break;
                    default:
                        throw new FormatException($"a curve has no \"{p.Name}\" (keys, tangents, wrap, preWrap, postWrap)");
                }
            }
        }
        else
        {
            throw new FormatException("a curve is an object with \"keys\" or an array of keys");
        }

        // An empty array is accepted: the loops below do nothing and the result is a curve without
        // keys, which evaluates to 0.
        var count = keysElement.GetArrayLength();
        var times = new float[count];
        var values = new float[count];
        // Null marks a tangent that was not written. Zero could not do so, since it is a valid
        // slope.
        var ins = new float?[count];
        var outs = new float?[count];
        var i = 0;
        foreach (var k in keysElement.EnumerateArray())
        {
            ReadKey(k, i, out times[i], out values[i], out ins[i], out outs[i]);
            i++;
        }

        // `AutoTangent` takes neighbours by index, so the order must hold before any slope is
        // computed; the sort in the `Curve` constructor would come too late. Equal times pass.
        for (var k = 1; k < count; k++)
        {
            if (times[k] < times[k - 1])
            {
                throw new FormatException($"curve key {k} (time {times[k]}) comes before key {k - 1} (time {times[k - 1]}); keys go in time order");
            }
        }

        var keys = new CurveKey[count];
        for (var k = 0; k < count; k++)
        {
            // Each side is decided by itself: a key object with only "in" keeps that slope and
            // gets its outgoing one from the tangent mode.
            var inSlope = ins[k] ?? AutoTangent(tangents, times, values, k, incoming: true);
            var outSlope = outs[k] ?? AutoTangent(tangents, times, values, k, incoming: false);
            keys[k] = new CurveKey(times[k], values[k], inSlope, outSlope);
        }

        var curve = new Curve(keys);
        if (pre is { } p0)
        {
            curve.PreWrapMode = p0;
        }

        if (post is { } p1)
        {
            curve.PostWrapMode = p1;
        }

        return curve;
    }

    /// <summary>Reads a gradient; throws <see cref="FormatException"/> naming what is wrong.</summary>
    public static Gradient ReadGradient(JsonElement e, ContentContext context)
    {
        // Only colours written as arrays use the context, but checking here makes a null fail for
        // every gradient, whatever its colours look like.
        ArgumentNullException.ThrowIfNull(context);
        if (e.ValueKind == JsonValueKind.Array)
        {
            var n = e.GetArrayLength();
            var colorKeys = new GradientColorKey[n];
            var alphaKeys = new GradientAlphaKey[n];
            var i = 0;
            foreach (var c in e.EnumerateArray())
            {
                var color = ReadColor(c, context, $"gradient colour {i}");
                // Three colours land at 0, 0.5 and 1. A single colour is put at 0, as the division
                // would be 0 / 0 and give NaN.
                var t = n == 1 ? 0f : i / (float)(n - 1);
                colorKeys[i] = new GradientColorKey(t, color);
                alphaKeys[i] = new GradientAlphaKey(t, color.A);
                i++;
            }

            return new Gradient(colorKeys, alphaKeys);
        }

        if (e.ValueKind != JsonValueKind.Object)
        {
            throw new FormatException("a gradient is an object with \"colors\" and \"alphas\", or an array of colours");
        }

        // A list that is not given stays empty, which `Gradient` shows as white or as alpha 1. In
        // this form the alpha of a colour key has no effect on evaluation, because `Gradient`
        // takes alpha from the alpha keys only. Keys may come in any time order, as the
        // constructor sorts them.
        var colors = new List<GradientColorKey>();
        var alphas = new List<GradientAlphaKey>();
        var mode = GradientMode.Blend;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "colors":
                    RequireArray(p.Value, "gradient \"colors\"");
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        var label = $"gradient colour key {colors.Count}";
                        var (time, value) = ReadTimed(k, "color", label);
                        colors.Add(new GradientColorKey(time, ReadColor(value, context, label)));
                    }

                    break;
                case "alphas":
                    RequireArray(p.Value, "gradient \"alphas\"");
                    foreach (var k in p.Value.EnumerateArray())
                    {
                        var label = $"gradient alpha key {alphas.Count}";
                        var (time, value) = ReadTimed(k, "alpha", label);
                        alphas.Add(new GradientAlphaKey(time, ReadNumber(value, label)));
                    }

                    break;
                case "mode":
                    if (p.Value.ValueKind != JsonValueKind.String || !Enum.TryParse(p.Value.GetString(), false, out mode))
                    {
                        throw new FormatException("gradient \"mode\" must be \"Blend\" or \"Fixed\"");
                    }

                    break;
                default:
                    throw new FormatException($"a gradient has no \"{p.Name}\" (colors, alphas, mode)");
            }
        }

        return new Gradient(colors.ToArray(), alphas.ToArray(), mode);
    }

    /// <summary>
    /// Reads one key in either notation. Tangents come back null when absent, so that the caller
    /// can derive them. An array must give both tangents or neither, since a third number alone
    /// would not tell its side; an object may name just one.
    /// </summary>
    private static void ReadKey(JsonElement k, int index, out float time, out float value, out float? inTangent, out float? outTangent)
    {
        inTangent = null;
        outTangent = null;
        var label = $"curve key {index}";
        if (k.ValueKind == JsonValueKind.Array)
        {
            var n = k.GetArrayLength();
            if (n is not (2 or 4))
            {
                throw new FormatException($"{label} must be [time, value] or [time, value, in, out]");
            }

            time = ReadNumber(k[0], label);
            value = ReadNumber(k[1], label);
            if (n == 4)
            {
                inTangent = ReadNumber(k[2], label);
                outTangent = ReadNumber(k[3], label);
            }

            return;
        }

        if (k.ValueKind != JsonValueKind.Object || !k.TryGetProperty("time", out var t) || !k.TryGetProperty("value", out var v))
        {
            throw new FormatException($"{label} needs a time and a value");
        }

        time = ReadNumber(t, label);
        value = ReadNumber(v, label);
        if (k.TryGetProperty("in", out var i))
        {
            inTangent = ReadNumber(i, label);
        }

        if (k.TryGetProperty("out", out var o))
        {
            outTangent = ReadNumber(o, label);
        }
    }

    /// <summary>
    /// Derives the slope for one side of key `k`; times must be ascending. With keys (0, 0), (1,
    /// 2), (3, 2), the middle key gets 2 / 3 on both sides when smooth, but 2 incoming and 0
    /// outgoing when linear.
    /// </summary>
    private static float AutoTangent(string mode, float[] times, float[] values, int k, bool incoming)
    {
        var n = times.Length;
        // A lone key has no neighbour, and the linear case below would index past the end of the
        // arrays.
        if (mode == "flat" || n < 2)
        {
            return 0f;
        }

        // Keys at the same time give 0 instead of a division by zero, whose infinite result
        // `Curve` would treat as a step.
        static float Slope(float[] t, float[] v, int a, int b) => t[b] > t[a] ? (v[b] - v[a]) / (t[b] - t[a]) : 0f;
        if (mode == "linear")
        {
            // The incoming side of the first key and the outgoing side of the last have no span,
            // so they borrow the slope of the nearest one. `Curve.Evaluate` does not read these
            // two.
            return incoming ? (k > 0 ? Slope(times, values, k - 1, k) : Slope(times, values, 0, 1))
                            : (k < n - 1 ? Slope(times, values, k, k + 1) : Slope(times, values, n - 2, n - 1));
        }

        // Both sides get the same slope, so the curve passes the key without a kink. At either end
        // the clamped index leaves the slope of the single adjoining span.
        return Slope(times, values, Math.Max(k - 1, 0), Math.Min(k + 1, n - 1));
    }

    /// <summary>
    /// Hands back the second part unparsed, because it is a colour for one caller and a number for
    /// the other. An array of any length but two falls through to the exception.
    /// </summary>
    private static (float Time, JsonElement Value) ReadTimed(JsonElement k, string valueName, string label)
    {
        if (k.ValueKind == JsonValueKind.Array && k.GetArrayLength() == 2)
        {
            return (ReadNumber(k[0], label), k[1]);
        }

        if (k.ValueKind == JsonValueKind.Object && k.TryGetProperty("time", out var t) && k.TryGetProperty(valueName, out var v))
        {
            return (ReadNumber(t, label), v);
        }

        throw new FormatException($"{label} must be [time, {valueName}] or {{\"time\", \"{valueName}\"}}");
    }

    /// <summary>
    /// Strings are parsed as hex here, while arrays go through the context's own reading of
    /// `Color`.
    /// </summary>
    private static Color ReadColor(JsonElement e, ContentContext context, string label)
    {
        if (e.ValueKind == JsonValueKind.String && Color.TryParseHex(e.GetString(), out var hex))
        {
            return hex;
        }

        if (e.ValueKind == JsonValueKind.Array && context.Read(e, typeof(Color)) is Color c)
        {
            return c;
        }

        throw new FormatException($"{label}: '{e.GetRawText()}' is not a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }

    /// <summary>
    /// The kind is tested first because `TryGetSingle` throws `InvalidOperationException` on
    /// anything but a number. The finite test refuses numbers too large for a float, such as 1e40,
    /// so a written tangent cannot be infinite.
    /// </summary>
    private static float ReadNumber(JsonElement e, string label) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetSingle(out var f) && float.IsFinite(f)
            ? f
            : throw new FormatException($"{label}: '{e.GetRawText()}' is not a number");

    /// <summary>
    /// Called before `EnumerateArray`, which would otherwise throw an `InvalidOperationException`
    /// without the label.
    /// </summary>
    private static void RequireArray(JsonElement e, string label)
    {
        if (e.ValueKind != JsonValueKind.Array)
        {
            throw new FormatException($"{label} must be an array");
        }
    }

    /// <summary>
    /// Names must match in case. `Enum.TryParse` also accepts digits in a string, so `IsDefined` is
    /// needed to refuse numbers that match no wrap mode.
    /// </summary>
    private static WrapMode ReadWrap(JsonElement e) =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<WrapMode>(e.GetString(), false, out var w) && Enum.IsDefined(w)
            ? w
            : throw new FormatException($"'{e.GetRawText()}' is not a wrap mode (Default, Once, Clamp, Loop, PingPong, ClampForever)");
}

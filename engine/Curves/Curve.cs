namespace TapeToss.Engine.Curves;

/// <summary>A curve drawn by a designer: keys with tangents, joined by cubic Hermite spans.</summary>
/// <remarks>
/// Evaluation allocates nothing. Keys are kept sorted by time. Outside the keyed span the <see cref="PreWrapMode"/> (before the
/// first key) and <see cref="PostWrapMode"/> (after the last key) decide the value. A curve without keys evaluates to 0; a curve
/// with one key is constant.
/// </remarks>
public sealed class Curve
{
    private CurveKey[] keys;

    /// <summary>Creates a curve from the given keys (sorted by time here).</summary>
    public Curve(params ReadOnlySpan<CurveKey> keys)
    {
        this.keys = keys.ToArray();
        Array.Sort(this.keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>The number of keys.</summary>
    public int KeyCount => keys.Length;

    /// <summary>The keys, in time order.</summary>
    public ReadOnlySpan<CurveKey> Keys => keys;

    /// <summary>How the curve continues before its first key.</summary>
    public WrapMode PreWrapMode { get; set; }

    /// <summary>How the curve continues after its last key.</summary>
    public WrapMode PostWrapMode { get; set; }

    /// <summary>Replaces all keys.</summary>
    public void SetKeys(params ReadOnlySpan<CurveKey> newKeys)
    {
        keys = newKeys.ToArray();
        Array.Sort(keys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A straight line from (t0, v0) to (t1, v1).</summary>
    public static Curve Linear(float t0, float v0, float t1, float v1)
    {
        var slope = t1 == t0 ? 0f : (v1 - v0) / (t1 - t0);
        return new Curve(new CurveKey(t0, v0, slope, slope), new CurveKey(t1, v1, slope, slope));
    }

    /// <summary>An S-shaped curve from (t0, v0) to (t1, v1) with flat ends.</summary>
    public static Curve EaseInOut(float t0, float v0, float t1, float v1) =>
        new(new CurveKey(t0, v0), new CurveKey(t1, v1));

    /// <summary>A curve with the same keys and wrap modes.</summary>
    public Curve Clone() => new(keys) { PreWrapMode = PreWrapMode, PostWrapMode = PostWrapMode };

    /// <summary>The value of the curve at <paramref name="time"/>.</summary>
    public float Evaluate(float time)
    {
        var n = keys.Length;
        if (n == 0)
        {
            return 0f;
        }

        var first = keys[0].Time;
        var last = keys[n - 1].Time;
        if (n == 1 || !(last > first))
        {
            return time >= last ? keys[n - 1].Value : keys[0].Value;
        }

        if (float.IsNaN(time))
        {
            return keys[0].Value;
        }

        if (time < first)
        {
            time = Wrap(PreWrapMode, time, first, last);
        }
        else if (time > last)
        {
            time = Wrap(PostWrapMode, time, first, last);
        }

        return EvaluateInside(time);
    }

    private static float Wrap(WrapMode mode, float time, float first, float last)
    {
        var span = last - first;
        switch (mode)
        {
            case WrapMode.Loop:
                return first + PositiveModulo(time - first, span);
            case WrapMode.PingPong:
                var p = PositiveModulo(time - first, 2f * span);
                return first + (p > span ? (2f * span) - p : p);
            default:
                return time < first ? first : last;
        }
    }

    private static float PositiveModulo(float x, float m)
    {
        var r = x % m;
        return r < 0f ? r + m : r;
    }

    private float EvaluateInside(float time)
    {
        // Binary search for the span [keys[lo], keys[lo + 1]] holding time.
        var lo = 0;
        var hi = keys.Length - 1;
        while (hi - lo > 1)
        {
            var mid = (lo + hi) >> 1;
            if (keys[mid].Time <= time)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }

        ref readonly var a = ref keys[lo];
        ref readonly var b = ref keys[hi];
        var dt = b.Time - a.Time;
        if (!(dt > 0f))
        {
            return time >= b.Time ? b.Value : a.Value;
        }

        if (float.IsInfinity(a.OutTangent) || float.IsInfinity(b.InTangent))
        {
            return time >= b.Time ? b.Value : a.Value;
        }

        // Cubic Hermite span with tangents given as slopes per unit time.
        var s = (time - a.Time) / dt;
        var s2 = s * s;
        var s3 = s2 * s;
        var h00 = (2f * s3) - (3f * s2) + 1f;
        var h10 = s3 - (2f * s2) + s;
        var h01 = (-2f * s3) + (3f * s2);
        var h11 = s3 - s2;
        return (h00 * a.Value) + (h10 * dt * a.OutTangent) + (h01 * b.Value) + (h11 * dt * b.InTangent);
    }
}

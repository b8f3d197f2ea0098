using System.Numerics;
using TapeToss.Engine.Core;

namespace TapeToss.Engine.Curves;

/// <summary>A colour gradient over 0..1 with separate colour and alpha keys.</summary>
/// <remarks>Evaluation allocates nothing. Times outside 0..1, and outside the first and last key, hold the end key.
/// Without colour keys the colour is white; without alpha keys the alpha is 1.</remarks>
public sealed class Gradient
{
    private GradientColorKey[] colorKeys;
    private GradientAlphaKey[] alphaKeys;

    /// <summary>Creates a gradient from its keys (each list sorted by time here).</summary>
    public Gradient(ReadOnlySpan<GradientColorKey> colorKeys, ReadOnlySpan<GradientAlphaKey> alphaKeys, GradientMode mode = GradientMode.Blend)
    {
        this.colorKeys = colorKeys.ToArray();
        this.alphaKeys = alphaKeys.ToArray();
        Array.Sort(this.colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(this.alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Mode = mode;
    }

    /// <summary>White and opaque everywhere.</summary>
    public Gradient()
        : this([], [])
    {
    }

    /// <summary>Blend or fixed steps.</summary>
    public GradientMode Mode { get; set; }

    /// <summary>The colour keys, in time order.</summary>
    public ReadOnlySpan<GradientColorKey> ColorKeys => colorKeys;

    /// <summary>The alpha keys, in time order.</summary>
    public ReadOnlySpan<GradientAlphaKey> AlphaKeys => alphaKeys;

    /// <summary>Replaces all keys.</summary>
    public void SetKeys(ReadOnlySpan<GradientColorKey> newColorKeys, ReadOnlySpan<GradientAlphaKey> newAlphaKeys)
    {
        colorKeys = newColorKeys.ToArray();
        alphaKeys = newAlphaKeys.ToArray();
        Array.Sort(colorKeys, static (a, b) => a.Time.CompareTo(b.Time));
        Array.Sort(alphaKeys, static (a, b) => a.Time.CompareTo(b.Time));
    }

    /// <summary>A gradient with the same keys and mode.</summary>
    public Gradient Clone() => new(colorKeys, alphaKeys, Mode);

    /// <summary>A gradient from one colour to another (with alpha), blended.</summary>
    public static Gradient Between(Color from, Color to) => new(
        [new GradientColorKey(0f, from), new GradientColorKey(1f, to)],
        [new GradientAlphaKey(0f, from.A), new GradientAlphaKey(1f, to.A)]);

    /// <summary>The colour at <paramref name="time"/>; the alpha comes from the alpha keys.</summary>
    public Color Evaluate(float time)
    {
        if (float.IsNaN(time))
        {
            time = 0f;
        }

        var c = EvaluateColor(time);
        return new Color(c.X, c.Y, c.Z, EvaluateAlpha(time));
    }

    private Vector3 EvaluateColor(float t)
    {
        var keys = colorKeys;
        if (keys.Length == 0)
        {
            return Vector3.One;
        }

        if (t <= keys[0].Time)
        {
            return Rgb(keys[0].Color);
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                if (Mode == GradientMode.Fixed)
                {
                    return Rgb(a.Color);
                }

                var span = b.Time - a.Time;
                return span > 0f ? Vector3.Lerp(Rgb(a.Color), Rgb(b.Color), (t - a.Time) / span) : Rgb(b.Color);
            }
        }

        return Rgb(keys[^1].Color);
    }

    private static Vector3 Rgb(Color c) => new(c.R, c.G, c.B);

    private float EvaluateAlpha(float t)
    {
        var keys = alphaKeys;
        if (keys.Length == 0)
        {
            return 1f;
        }

        if (t <= keys[0].Time)
        {
            return keys[0].Alpha;
        }

        for (var i = 1; i < keys.Length; i++)
        {
            if (t < keys[i].Time)
            {
                var a = keys[i - 1];
                var b = keys[i];
                if (Mode == GradientMode.Fixed)
                {
                    return a.Alpha;
                }

                var span = b.Time - a.Time;
                return span > 0f ? a.Alpha + ((b.Alpha - a.Alpha) * (t - a.Time) / span) : b.Alpha;
            }
        }

        return keys[^1].Alpha;
    }
}

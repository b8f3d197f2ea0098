using System.Drawing;
using System.Globalization;

namespace TapeToss.App;

/// <summary>
/// Reads the values of the play options that are more than a word, with an error in plain words (never a type name)
/// when a value cannot be used.
/// </summary>
internal static class OptionValues
{
    /// <summary>A frame count: a whole number from 1 to <see cref="int.MaxValue"/>.</summary>
    public static bool TryFrames(string text, out int frames, out string error)
    {
        error = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out frames) && frames >= 1)
        {
            return true;
        }
        error = $"--frames expects a whole number of frames from 1 to {int.MaxValue}, not '{text}'";
        return false;
    }

    /// <summary>A level number: a whole number from 1 to <see cref="int.MaxValue"/> (level N is the level index N − 1).</summary>
    public static bool TryLevel(string text, out int level, out string error)
    {
        error = "";
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out level) && level >= 1)
        {
            return true;
        }
        error = $"--level expects a level number from 1 to {int.MaxValue}, not '{text}'";
        return false;
    }

    /// <summary>A seed: a whole number from 0 to <see cref="ulong.MaxValue"/>.</summary>
    public static bool TrySeed(string text, out ulong seed, out string error)
    {
        error = "";
        if (ulong.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out seed))
        {
            return true;
        }
        error = $"--seed expects a whole number from 0 to {ulong.MaxValue}, not '{text}'";
        return false;
    }

    /// <summary>A window size WxH, both whole numbers from 64 to 16384.</summary>
    public static bool TryWindow(string text, out Size size, out string error)
    {
        error = "";
        size = default;
        var parts = text.ToLowerInvariant().Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= 64 and <= 16384 && h is >= 64 and <= 16384)
        {
            size = new Size(w, h);
            return true;
        }
        error = $"--window expects WxH in pixels, both whole numbers from 64 to 16384, not '{text}'";
        return false;
    }

    /// <summary>
    /// A safe area x,y,w,h in window pixels: four finite numbers, x and y not negative, w and h above 0.
    /// </summary>
    public static bool TrySafeArea(string text, out RectangleF area, out string error)
    {
        area = default;
        error = "";
        var p = text.Split(',');
        var v = new float[4];
        var ok = p.Length == 4;
        for (var i = 0; ok && i < 4; i++)
        {
            ok = float.TryParse(p[i].Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out v[i]) && float.IsFinite(v[i]);
        }
        if (!ok)
        {
            error = $"--safe-area expects four finite numbers x,y,w,h in window pixels, not '{text}'";
            return false;
        }
        if (v[0] < 0f || v[1] < 0f || v[2] <= 0f || v[3] <= 0f)
        {
            error = $"--safe-area expects x and y of 0 or more and a width and height above 0, not '{text}'";
            return false;
        }
        area = new RectangleF(v[0], v[1], v[2], v[3]);
        return true;
    }
}

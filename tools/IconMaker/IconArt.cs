using System.Numerics;

namespace TapeToss.Tools.IconMaker;

/// <summary>
/// The icon's picture in unit coordinates (x right, y down, 0..1), shaded per sample and averaged over 4×4 samples a
/// pixel. Colours follow the game's look: sky gradient, warm floor, the accent target, yellow tape.
/// </summary>
internal static class IconArt
{
    private const int Samples = 4;

    private static readonly Vector3 SkyTop = Rgb(0x6F, 0xB6, 0xF5), SkyBottom = Rgb(0xBF, 0xE2, 0xFF);
    private static readonly Vector3 Floor = Rgb(0xF4, 0xE4, 0xCE), FloorShade = Rgb(0xE2, 0xCD, 0xB2);
    private static readonly Vector3 Target = Rgb(0xF0, 0x56, 0x2E), TargetRim = Rgb(0xC4, 0x3B, 0x1C), TargetInner = Rgb(0xFF, 0xF4, 0xE8);
    private static readonly Vector3 Tape = Rgb(0xFF, 0xCE, 0x3A), TapeEdge = Rgb(0xE0, 0xA4, 0x18), TapeShine = Rgb(0xFF, 0xEC, 0x9E);
    private static readonly Vector3 Shadow = Rgb(0x9A, 0x86, 0x6E);

    // The tape's centre line: a quadratic curve from the lower left, up over the target, down towards it on the right.
    private static readonly Vector2 P0 = new(0.14f, 0.66f), P1 = new(0.42f, 0.02f), P2 = new(0.80f, 0.60f);
    private const float TapeHalfWidth = 0.075f;

    public static byte[] Render(int size)
    {
        var rgba = new byte[size * size * 4];
        for (int py = 0; py < size; py++)
        {
            for (int px = 0; px < size; px++)
            {
                Vector4 sum = Vector4.Zero;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        var p = new Vector2((px + (sx + 0.5f) / Samples) / size, (py + (sy + 0.5f) / Samples) / size);
                        sum += Shade(p);
                    }
                }
                sum /= Samples * Samples;
                int i = (py * size + px) * 4;
                // Premultiplied while averaging; written straight.
                float a = sum.W;
                rgba[i] = ToByte(a > 0 ? sum.X / a : 0);
                rgba[i + 1] = ToByte(a > 0 ? sum.Y / a : 0);
                rgba[i + 2] = ToByte(a > 0 ? sum.Z / a : 0);
                rgba[i + 3] = ToByte(a);
            }
        }
        return rgba;
    }

    /// <summary>Premultiplied colour of one sample.</summary>
    private static Vector4 Shade(Vector2 p)
    {
        if (!InsideTile(p))
        {
            return Vector4.Zero;
        }
        const float horizon = 0.62f;
        Vector3 c = p.Y < horizon
            ? Vector3.Lerp(SkyTop, SkyBottom, p.Y / horizon)
            : Vector3.Lerp(Floor, FloorShade, (p.Y - horizon) / (1 - horizon));

        // The target disc lying on the floor, seen from above and in front, with its soft shadow.
        var centre = new Vector2(0.56f, 0.78f);
        float shadow = Ellipse(p, centre + new Vector2(0.02f, 0.035f), 0.25f, 0.085f);
        if (shadow < 1)
        {
            c = Vector3.Lerp(c, Shadow, 0.35f * (1 - shadow));
        }
        if (Ellipse(p, centre + new Vector2(0, 0.02f), 0.22f, 0.075f) < 1 && p.Y > centre.Y)
        {
            c = TargetRim;
        }
        float top = Ellipse(p, centre, 0.22f, 0.075f);
        if (top < 1)
        {
            c = top < 0.16f ? TargetInner : top < 0.45f ? Target : top < 0.62f ? TargetInner : Target;
        }

        // The tape, drawn over everything: edges a shade darker, a shine along one side, printed dashes across it.
        (float d, float t) = DistanceToCurve(p);
        if (d < TapeHalfWidth)
        {
            float across = d / TapeHalfWidth;
            Vector3 tape = across > 0.8f ? TapeEdge : Tape;
            if (across < 0.8f && SideOfCurve(p, t) > 0 && across > 0.35f && across < 0.6f)
            {
                tape = TapeShine;
            }
            if (across < 0.7f && ((int)(t * 14)) % 2 == 0 && Frac(t * 14) < 0.18f)
            {
                tape = TapeEdge;
            }
            c = tape;
        }
        return new Vector4(c, 1f);
    }

    private static bool InsideTile(Vector2 p)
    {
        const float r = 0.19f, m = 0.02f;
        float x = Math.Clamp(p.X, m + r, 1 - m - r), y = Math.Clamp(p.Y, m + r, 1 - m - r);
        return Vector2.DistanceSquared(p, new Vector2(x, y)) <= r * r && p.X >= m && p.X <= 1 - m && p.Y >= m && p.Y <= 1 - m;
    }

    private static float Ellipse(Vector2 p, Vector2 c, float rx, float ry)
    {
        float x = (p.X - c.X) / rx, y = (p.Y - c.Y) / ry;
        return x * x + y * y;
    }

    private static Vector2 Curve(float t) => (1 - t) * (1 - t) * P0 + 2 * (1 - t) * t * P1 + t * t * P2;

    /// <summary>Distance to the tape's centre line and the curve parameter of the closest point (sampled, then refined).</summary>
    private static (float Distance, float T) DistanceToCurve(Vector2 p)
    {
        const int steps = 96;
        float best = float.MaxValue, bestT = 0;
        Vector2 a = Curve(0);
        for (int i = 1; i <= steps; i++)
        {
            float t1 = i / (float)steps;
            Vector2 b = Curve(t1);
            Vector2 ab = b - a;
            float u = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1);
            float d = Vector2.Distance(p, a + u * ab);
            if (d < best)
            {
                best = d;
                bestT = (i - 1 + u) / steps;
            }
            a = b;
        }
        return (best, bestT);
    }

    private static float SideOfCurve(Vector2 p, float t)
    {
        Vector2 tangent = 2 * (1 - t) * (P1 - P0) + 2 * t * (P2 - P1);
        Vector2 rel = p - Curve(t);
        return tangent.X * rel.Y - tangent.Y * rel.X;
    }

    private static float Frac(float v) => v - MathF.Floor(v);

    private static Vector3 Rgb(int r, int g, int b) => new(r / 255f, g / 255f, b / 255f);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}

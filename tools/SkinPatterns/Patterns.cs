namespace TapeToss.Tools.SkinPatterns;

/// <summary>A colour with channels 0..1.</summary>
internal readonly record struct Rgb(double R, double G, double B)
{
    public static Rgb Hex(int rgb) => new(((rgb >> 16) & 0xFF) / 255.0, ((rgb >> 8) & 0xFF) / 255.0, (rgb & 0xFF) / 255.0);

    public Rgb Scale(double k) => new(R * k, G * k, B * k);
}

/// <summary>One skin's look: a colour function of (u across the width, v along the tape), both 0..1 and tiling in v.</summary>
internal sealed record Pattern(string Name, double PrintedWidth, Func<double, double, Rgb> Paint);

/// <summary>
/// The four skins: different colours, different patterns, and patterns printed across different widths of the tape.
/// Every skin is mid to dark on the whole (its pattern's mean, in linear light, has a relative luminance under 0.21),
/// so that a strip keeps a contrast of at least 3:1 against the light pastel floors; validation checks it.
/// </summary>
internal static class Patterns
{
    public static readonly Pattern[] All =
    [
        // Plain paper tape: warm caramel kraft paper with faint crepe ridges across the whole width (a cream one
        // vanished on the cream floor).
        new("Masking", 1.0, static (u, v) =>
        {
            var ridge = 0.5 + (0.5 * Math.Sin(v * Math.Tau * 11 + (2.0 * Math.Sin(u * Math.Tau))));
            var fibre = Hash((int)(u * 64), (int)(v * 64)) * 0.04;
            return Rgb.Hex(0xAE6E36).Scale(0.95 + (ridge * 0.05) - fibre);
        }),

        // Candy stripes: white pinstripe diagonals on deep berry, edge to edge.
        new("Candy", 1.0, static (u, v) =>
            Fract((u + v) * 4) < 0.15 ? Rgb.Hex(0xFFF4F8) : Rgb.Hex(0x960E45)),

        // Caution tape: yellow diagonals printed on the middle 60 % of a black tape, plain black edges.
        new("Caution", 0.6, static (u, v) =>
            Math.Abs(u - 0.5) < 0.3 && Fract((u - v) * 3) < 0.45 ? Rgb.Hex(0xFFC414) : Rgb.Hex(0x1E1E24)),

        // Ocean: a white wave along the middle 30 % of a deep blue tape, with a dot on each crest.
        new("Ocean", 0.3, static (u, v) =>
        {
            var centre = 0.5 + (0.08 * Math.Sin(v * Math.Tau * 2));
            if (Math.Abs(u - centre) < 0.035)
            {
                return Rgb.Hex(0xF2F8FF);
            }

            // a pale dot inside each bend of the wave, opposite its crest
            var dv = (Fract(v * 4) - 0.5) / 4;
            var du = u - (0.5 + ((int)Math.Floor(v * 4) % 2 == 0 ? -0.12 : 0.12));
            return (du * du) + (dv * dv) < 0.04 * 0.04 ? Rgb.Hex(0x9FE6FF) : Rgb.Hex(0x2357D9);
        }),
    ];

    private static double Fract(double x) => x - Math.Floor(x);

    private static double Hash(int x, int y)
    {
        var h = (uint)((x * 374761393) + (y * 668265263));
        h = (h ^ (h >> 13)) * 1274126177u;
        return (h ^ (h >> 16)) / (double)uint.MaxValue;
    }
}

namespace TapeToss.Tools.SkinPatterns;

/// <summary>
/// Paints the tape skins' pattern textures into content/skins/NAME/: Pattern.png (one square of the strip: u runs across
/// the tape's width, v along it, and the strip repeats the square once per width) and Display.png (three squares stacked,
/// for the unlock screen's upright piece of tape). Pure functions of the pixel position, so the files come out the same on
/// every run. Usage: SkinPatterns [content folder]   (default: content/ of the repository that holds the working folder)
/// </summary>
internal static class Program
{
    private const int Size = 64;
    private const int Supersample = 4;

    private static int Main(string[] args)
    {
        var content = args.Length > 0 ? args[0] : FindContent();
        if (content is null)
        {
            Console.Error.WriteLine("SkinPatterns: no content folder given and no TapeToss.slnx found above the working folder.");
            return 1;
        }

        foreach (var skin in Patterns.All)
        {
            var dir = Path.Combine(content, "skins", skin.Name);
            Directory.CreateDirectory(dir);
            File.WriteAllBytes(Path.Combine(dir, "Pattern.png"), Paint(skin.Paint, Size, Size, 1));
            File.WriteAllBytes(Path.Combine(dir, "Display.png"), Paint(skin.Paint, Size, Size * 3, 3));
            Console.WriteLine($"{skin.Name,-10} printed across {skin.PrintedWidth:P0} of the width");
        }

        return 0;
    }

    // Pixel (x, y) of a w × h image holding `repeats` squares along v; each pixel averages Supersample² samples.
    private static byte[] Paint(Func<double, double, Rgb> paint, int w, int h, int repeats)
    {
        var rgba = new byte[w * h * 4];
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                double r = 0, g = 0, b = 0;
                for (var sy = 0; sy < Supersample; sy++)
                {
                    for (var sx = 0; sx < Supersample; sx++)
                    {
                        var u = (x + ((sx + 0.5) / Supersample)) / w;
                        var v = (y + ((sy + 0.5) / Supersample)) / h * repeats % 1.0;
                        var c = paint(u, v);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                    }
                }

                const double n = Supersample * Supersample;
                var i = ((y * w) + x) * 4;
                rgba[i] = ToByte(r / n);
                rgba[i + 1] = ToByte(g / n);
                rgba[i + 2] = ToByte(b / n);
                rgba[i + 3] = 255;
            }
        }

        return PngWriter.Encode(w, h, rgba);
    }

    private static byte ToByte(double v) => (byte)Math.Clamp((int)Math.Round(v * 255), 0, 255);

    private static string? FindContent()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "TapeToss.slnx")))
            {
                return Path.Combine(dir.FullName, "content");
            }
        }

        return null;
    }
}

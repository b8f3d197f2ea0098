using System.Numerics;
using TapeToss.Tools.IconSynth;
using static TapeToss.Tools.IconSynth.Shapes;

// Draws the UI icons of the screens into content/ui/icons/ as PNG files. Shapes are signed distance functions,
// sampled 4 × 4 times per pixel for smooth edges; white icons are tinted by the images that show them.
string outDir = args.Length > 0 ? args[0] : Path.Combine(FindContent(), "ui", "icons");
Directory.CreateDirectory(outDir);

Vector2[] star = Star(5, 0.9f, 0.41f);
Icon("star.png", 256, p => Polygon(p + new Vector2(0f, 0.07f), star) - 0.05f, Fill.White);

Icon("tape.png", 256, p =>
{
    // A tape roll seen from the side with its loose end running off to the right.
    float roll = Ring(p, new Vector2(-0.12f, 0.08f), 0.56f, 0.3f);
    float tail = RoundBox(p, new Vector2(0.46f, -0.66f), new Vector2(0.46f, 0.12f), 0.05f);
    return Union(roll, tail);
}, Fill.White);

Icon("restart.png", 256, p =>
{
    // Most of a ring, open at the top right, with an arrow head at its upper end pointing on round the circle.
    float angle = MathF.Atan2(p.Y, p.X) * 180f / MathF.PI;
    float ring = angle > 10f && angle < 75f ? 1f : Ring(p, Vector2.Zero, 0.58f, 0.14f);
    float end = 75f * MathF.PI / 180f;
    var at = new Vector2(MathF.Cos(end), MathF.Sin(end)) * 0.58f;
    var along = new Vector2(MathF.Sin(end), -MathF.Cos(end));
    var across = new Vector2(MathF.Cos(end), MathF.Sin(end));
    Vector2[] head = [at + along * 0.36f, at - along * 0.04f + across * 0.32f, at - along * 0.04f - across * 0.32f];
    return Union(ring, Polygon(p, head) - 0.02f);
}, Fill.White);

Icon("video.png", 256, p =>
{
    float body = RoundBox(p, new Vector2(-0.14f, 0f), new Vector2(0.62f, 0.48f), 0.16f);
    Vector2[] lens = [new(0.5f, 0f), new(0.96f, -0.36f), new(0.96f, 0.36f)];
    Vector2[] play = [new(-0.34f, -0.24f), new(-0.34f, 0.24f), new(0.06f, 0f)];
    return Subtract(Union(body, Polygon(p, lens) - 0.04f), Polygon(p, play) - 0.02f);
}, Fill.White);

Icon("hand.png", 256, p =>
{
    // A pointing hand: index finger up, a rounded palm, the thumb to the left.
    float finger = Capsule(p, new Vector2(0.02f, 0.1f), new Vector2(0.02f, 0.72f), 0.15f);
    float palm = RoundBox(p, new Vector2(0.14f, -0.42f), new Vector2(0.4f, 0.44f), 0.26f);
    float thumb = Capsule(p, new Vector2(-0.2f, -0.32f), new Vector2(-0.52f, -0.02f), 0.14f);
    float knuckles = Capsule(p, new Vector2(0.26f, 0.0f), new Vector2(0.5f, -0.04f), 0.15f);
    return Union(Union(finger, palm), Union(thumb, knuckles));
}, Fill.Outlined);

Icon("burst.png", 512, p =>
{
    // Twelve soft rays for behind the stars.
    float a = MathF.Atan2(p.Y, p.X);
    float wedge = MathF.Abs(MathF.Sin(a * 6f)) - 0.35f;
    return MathF.Max(wedge, p.Length() - 0.98f);
}, Fill.Fading);

Icon("hint.png", 256, p =>
{
    // A light bulb: a round glass over a narrow neck, two screw bands under it.
    float glass = Circle(p, new Vector2(0f, 0.22f), 0.5f);
    float neck = RoundBox(p, new Vector2(0f, -0.3f), new Vector2(0.24f, 0.18f), 0.06f);
    float band1 = RoundBox(p, new Vector2(0f, -0.56f), new Vector2(0.22f, 0.06f), 0.05f);
    float band2 = RoundBox(p, new Vector2(0f, -0.74f), new Vector2(0.15f, 0.06f), 0.05f);
    float shine = Capsule(p, new Vector2(-0.22f, 0.3f), new Vector2(-0.1f, 0.5f), 0.06f);
    return Subtract(Union(Union(glass, neck), Union(band1, band2)), shine);
}, Fill.White);

Rows("preview-rows.png", 96, 3);

Console.WriteLine($"icons written to {outDir}");

// The preview strip's print: one square of tape across its width holds `rows` rows (texture coordinates run x ÷ w,
// y ÷ w), so a line at each row's edge marks the rows the strip has. White, so the material's colour shows through;
// the lines darken it.
void Rows(string name, int size, int rows)
{
    var rgba = new byte[size * size * 4];
    float row = size / (float)rows;
    for (int y = 0; y < size; y++)
    {
        // Distance to the nearest row edge, in pixels (the edges at 0 and size meet when the texture repeats).
        float along = (y + 0.5f) % row;
        float d = MathF.Min(along, row - along);
        float line = Math.Clamp(2.2f - d, 0f, 1f);
        for (int x = 0; x < size; x++)
        {
            // A light dash in the middle of each row's edge, and a soft side border.
            float side = MathF.Min(x + 0.5f, size - x - 0.5f);
            float border = Math.Clamp(2.5f - side, 0f, 1f) * 0.5f;
            float dark = MathF.Max(line * 0.45f, border * 0.5f);
            int i = ((y * size) + x) * 4;
            rgba[i] = (byte)(255 * (1f - dark));
            rgba[i + 1] = (byte)(255 * (1f - (dark * 1.05f)));
            rgba[i + 2] = (byte)(255 * (1f - (dark * 1.2f)));
            rgba[i + 3] = 255;
        }
    }
    PngWriter.Write(Path.Combine(outDir, name), size, size, rgba);
}

void Icon(string name, int size, Func<Vector2, float> sdf, Fill fill)
{
    var rgba = new byte[size * size * 4];
    const int S = 4;
    float outline = 0.09f;
    for (int y = 0; y < size; y++)
    {
        for (int x = 0; x < size; x++)
        {
            float inside = 0f, edge = 0f, radius = 0f;
            for (int sy = 0; sy < S; sy++)
            {
                for (int sx = 0; sx < S; sx++)
                {
                    // Row 0 is the top of the image; icon y runs up.
                    var p = new Vector2((x + (sx + 0.5f) / S) / size * 2f - 1f, 1f - (y + (sy + 0.5f) / S) / size * 2f);
                    float d = sdf(p);
                    if (d < 0f) inside++;
                    if (d < outline) edge++;
                    radius += p.Length();
                }
            }
            inside /= S * S;
            edge /= S * S;
            radius /= S * S;
            int i = (y * size + x) * 4;
            switch (fill)
            {
                case Fill.White:
                    Put(rgba, i, 255, 255, 255, inside);
                    break;
                case Fill.Outlined:
                    // White fill over a dark ink outline: readable on any level.
                    float r = 58 + (255 - 58) * inside, g = 74 + (255 - 74) * inside, b = 107 + (255 - 107) * inside;
                    Put(rgba, i, (byte)r, (byte)g, (byte)b, edge);
                    break;
                case Fill.Fading:
                    Put(rgba, i, 255, 255, 255, inside * Math.Clamp(1.1f - radius, 0f, 1f));
                    break;
            }
        }
    }
    PngWriter.Write(Path.Combine(outDir, name), size, size, rgba);
}

static void Put(byte[] rgba, int i, byte r, byte g, byte b, float alpha)
{
    rgba[i] = r;
    rgba[i + 1] = g;
    rgba[i + 2] = b;
    rgba[i + 3] = (byte)MathF.Round(Math.Clamp(alpha, 0f, 1f) * 255f);
}

static string FindContent()
{
    for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
    {
        string c = Path.Combine(dir.FullName, "content");
        if (File.Exists(Path.Combine(c, "build.json")))
        {
            return c;
        }
    }
    throw new DirectoryNotFoundException("content/ not found above " + AppContext.BaseDirectory);
}

internal enum Fill
{
    White,
    Outlined,
    Fading,
}

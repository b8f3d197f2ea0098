using TapeToss.Engine.Core;
using System.Numerics;
using TapeToss.Engine.Rendering;

namespace TapeToss.Engine.UI;

/// <summary>
/// Lays out a string and writes its mesh: four consecutive vertices per visible character (lower-left,
/// upper-left, upper-right, lower-right) with positions in the rectangle's local reference units (origin at
/// its pivot, y up), atlas texture coordinates and the text colour; two triangles per quad. For each
/// character in text order it records the index of its first vertex; a character without a visible glyph
/// (space, line break, tab) owns no vertices and records the index of the next visible character, or the
/// vertex count when none follows. Reuses its buffers, so regenerating text of a similar length allocates nothing.
/// </summary>
public sealed class TextGenerator
{
    private float[] penX = new float[64];
    private int[] lineOf = new int[64];
    private float[] lineWidth = new float[8];
    private int[] firstVertex = new int[64];
    private Vector3[] positions = new Vector3[256];
    private Vector2[] uvs = new Vector2[256];
    private Color[] colors = new Color[256];
    private int[] indices = new int[384];
    private int charCount;

    /// <summary>The generated mesh (the same instance every time).</summary>
    public Mesh Mesh { get; } = new("Text") { Dynamic = true };

    /// <summary>Per character of the last text, the index of its first vertex in <see cref="Mesh"/>.</summary>
    public ReadOnlySpan<int> CharacterFirstVertex => firstVertex.AsSpan(0, charCount);

    /// <summary>The font size the last generation used (smaller than asked under best fit).</summary>
    public float UsedFontSize { get; private set; }

    /// <summary>Number of lines of the last generation.</summary>
    public int LineCount { get; private set; }

    /// <summary>Width of the widest line of the last generation, in reference units.</summary>
    public float PreferredWidth { get; private set; }

    /// <summary>Lays out <paramref name="text"/> and rewrites <see cref="Mesh"/>.</summary>
    public void Generate(string? text, in TextSettings settings)
    {
        text ??= "";
        Font font = settings.Font ?? Font.Default;
        charCount = text.Length;
        Ensure(ref penX, charCount);
        Ensure(ref lineOf, charCount);
        Ensure(ref firstVertex, charCount);

        float size = MathF.Max(settings.FontSize, 0f);
        float lineSpacing = settings.LineSpacing > 0f ? settings.LineSpacing : 1f;
        Vector2 rect = settings.RectSize;
        int lines = Layout(text, font, size, settings.Wrap, rect.X);
        if (settings.BestFit)
        {
            float min = MathF.Min(MathF.Max(settings.MinFontSize, 1f), size);
            if (size > min && !Fits(font, size, lines, lineSpacing, rect))
            {
                size = FitSize(text, font, size, min, lineSpacing, settings.Wrap, rect);
                lines = Layout(text, font, size, settings.Wrap, rect.X);
            }
        }
        UsedFontSize = size;
        LineCount = lines;
        Emit(text, font, size, lines, lineSpacing, settings);
    }

    /// <summary>
    /// The largest of <paramref name="top"/> − k (k = 1, 2, …, not below <paramref name="min"/>) at which the text fits,
    /// <paramref name="top"/> itself known not to fit. Found by bisection over k: stepping k one by one takes as many
    /// layouts as the size has units, and above 2^24 a step of one no longer changes a float at all.
    /// </summary>
    private float FitSize(string text, Font font, float top, float min, float lineSpacing, bool wrap, Vector2 rect)
    {
        // Invariant: the size at k = tooBig does not fit; the size at k = fits fits, or is the minimum.
        double tooBig = 0, fits = Math.Ceiling((double)top - min);
        while (fits - tooBig > 1)
        {
            double mid = tooBig + Math.Floor((fits - tooBig) / 2);
            if (mid <= tooBig || mid >= fits)
            {
                break;   // whole steps this large are beyond a double's precision
            }
            float candidate = SizeAt(top, mid, min);
            bool fitsHere;
            if (candidate == SizeAt(top, fits, min))
            {
                fitsHere = true;   // the same float as a size known to fit: no layout needed
            }
            else if (candidate == SizeAt(top, tooBig, min))
            {
                fitsHere = false;
            }
            else
            {
                fitsHere = Fits(font, candidate, Layout(text, font, candidate, wrap, rect.X), lineSpacing, rect);
            }
            if (fitsHere)
            {
                fits = mid;
            }
            else
            {
                tooBig = mid;
            }
        }
        return SizeAt(top, fits, min);
    }

    private static float SizeAt(float top, double k, float min) => MathF.Max(min, (float)(top - k));

    private bool Fits(Font font, float size, int lines, float lineSpacing, Vector2 rect)
    {
        // Written so that a size whose layout overflows to infinity or NaN does not fit.
        float height = BlockHeight(font, size, lines, lineSpacing);
        if (!(height <= rect.Y + 1e-3f))
        {
            return false;
        }
        for (int l = 0; l < lines; l++)
        {
            if (!(lineWidth[l] <= rect.X + 1e-3f))
            {
                return false;
            }
        }
        return true;
    }

    private static float BlockHeight(Font font, float size, int lines, float lineSpacing) =>
        lines == 0 ? 0f : (font.Ascent - font.Descent) * size + (lines - 1) * font.LineHeight * size * lineSpacing;

    /// <summary>Pen positions and line numbers of every character; returns the line count.</summary>
    private int Layout(string text, Font font, float size, bool wrap, float maxWidth)
    {
        int line = 0;
        float x = 0f;
        int prevGlyph = 0;
        int lineStart = 0;
        int lastSpace = -1;
        Ensure(ref lineWidth, 1);
        lineWidth[0] = 0f;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                penX[i] = x;
                lineOf[i] = line;
                line = NewLine(line);
                x = 0f;
                prevGlyph = 0;
                lineStart = i + 1;
                lastSpace = -1;
                continue;
            }
            GlyphInfo g = font.GetGlyph(c == '\t' ? ' ' : c);
            float advance = (c == '\t' ? g.Advance * 4f : g.Advance) * size;
            x += font.GetKerning(prevGlyph, g.GlyphIndex) * size;
            if (wrap && g.Visible && i > lineStart && x + g.Advance * size > maxWidth + 1e-3f)
            {
                // Break at the last space of the line; a word longer than the line breaks before this letter.
                int breakAt = lastSpace >= lineStart ? lastSpace + 1 : i;
                line = NewLine(line);
                float shift = breakAt == i ? x : penX[breakAt];
                for (int k = breakAt; k < i; k++)
                {
                    penX[k] -= shift;
                    lineOf[k] = line;
                    GlyphInfo moved = font.GetGlyph(text[k]);
                    if (moved.Visible && text[k] is not (' ' or '\t'))
                    {
                        lineWidth[line] = MathF.Max(lineWidth[line], penX[k] + moved.Advance * size);
                    }
                }
                x -= shift;
                lineStart = breakAt;
                lastSpace = -1;
                RecomputeWidth(text, font, size, line - 1, breakAt);
            }
            penX[i] = x;
            lineOf[i] = line;
            if (c == ' ' || c == '\t')
            {
                lastSpace = i;
            }
            else if (g.Visible)
            {
                lineWidth[line] = MathF.Max(lineWidth[line], x + g.Advance * size);
            }
            x += advance;
            prevGlyph = g.GlyphIndex;
        }
        return line + 1;
    }

    private int NewLine(int line)
    {
        Ensure(ref lineWidth, line + 2);
        lineWidth[line + 1] = 0f;
        return line + 1;
    }

    /// <summary>The width of a line that just lost its tail to a wrap: the end of its last visible letter.</summary>
    private void RecomputeWidth(string text, Font font, float size, int line, int end)
    {
        float w = 0f;
        for (int k = end - 1; k >= 0 && lineOf[k] == line; k--)
        {
            char c = text[k];
            if (c is ' ' or '\t' or '\n')
            {
                continue;
            }
            GlyphInfo g = font.GetGlyph(c);
            if (g.Visible)
            {
                w = penX[k] + g.Advance * size;
                break;
            }
        }
        lineWidth[line] = w;
    }

    private void Emit(string text, Font font, float size, int lines, float lineSpacing, in TextSettings s)
    {
        Vector2 rect = s.RectSize;
        Vector2 origin = -rect * s.Pivot;   // the rectangle's lower-left corner in local units
        float lineStep = font.LineHeight * size * lineSpacing;
        float block = BlockHeight(font, size, lines, lineSpacing);
        float top = s.Vertical switch
        {
            VerticalAlignment.Top => origin.Y + rect.Y,
            VerticalAlignment.Bottom => origin.Y + block,
            _ => origin.Y + (rect.Y + block) * 0.5f,
        };
        float firstBaseline = top - font.Ascent * size;
        float widest = 0f;
        for (int l = 0; l < lines; l++)
        {
            widest = MathF.Max(widest, lineWidth[l]);
        }
        PreferredWidth = widest;

        int visible = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] != '\n' && font.GetGlyph(text[i]).Visible)
            {
                visible++;
            }
        }
        int vCount = visible * 4, iCount = visible * 6;
        Ensure(ref positions, vCount);
        Ensure(ref uvs, vCount);
        Ensure(ref colors, vCount);
        Ensure(ref indices, iCount);

        int v = 0, t = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            firstVertex[i] = v;
            if (c == '\n')
            {
                continue;
            }
            GlyphInfo g = font.GetGlyph(c);
            if (!g.Visible)
            {
                continue;
            }
            int line = lineOf[i];
            float lineX = s.Horizontal switch
            {
                HorizontalAlignment.Left => origin.X,
                HorizontalAlignment.Right => origin.X + rect.X - lineWidth[line],
                _ => origin.X + (rect.X - lineWidth[line]) * 0.5f,
            };
            float x = lineX + penX[i];
            float y = firstBaseline - line * lineStep;
            float l = x + g.Left * size, r = x + g.Right * size, b = y + g.Bottom * size, tp = y + g.Top * size;
            positions[v] = new Vector3(l, b, 0f);
            positions[v + 1] = new Vector3(l, tp, 0f);
            positions[v + 2] = new Vector3(r, tp, 0f);
            positions[v + 3] = new Vector3(r, b, 0f);
            uvs[v] = g.UvMin;
            uvs[v + 1] = new Vector2(g.UvMin.X, g.UvMax.Y);
            uvs[v + 2] = g.UvMax;
            uvs[v + 3] = new Vector2(g.UvMax.X, g.UvMin.Y);
            for (int k = 0; k < 4; k++)
            {
                colors[v + k] = s.Color;
            }
            indices[t] = v; indices[t + 1] = v + 2; indices[t + 2] = v + 1;
            indices[t + 3] = v; indices[t + 4] = v + 3; indices[t + 5] = v + 2;
            v += 4;
            t += 6;
        }
        // A character without vertices took the running count above: the next visible character's first vertex.
        Mesh.SetVertices(positions.AsSpan(0, vCount));
        Mesh.SetUV(uvs.AsSpan(0, vCount));
        Mesh.SetColors(colors.AsSpan(0, vCount));
        Mesh.SetTriangles(indices.AsSpan(0, iCount));
        Mesh.Bounds = Bounds.FromMinMax(new Vector3(origin, 0f), new Vector3(origin + rect, 0f));
    }

    private static void Ensure<T>(ref T[] array, int needed)
    {
        if (array.Length < needed)
        {
            Array.Resize(ref array, Math.Max(needed, array.Length * 2));
        }
    }
}

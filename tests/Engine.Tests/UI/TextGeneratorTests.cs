/*
 * Tests how TextGenerator turns a string and TextSettings into a mesh: vertex counts per
 * character, quad order, alignment, wrapping, best fit and allocation. The first class checks
 * layouts directly, while TextBestFitTests compares the chosen size with a plain downward search
 * and tries sizes near the limit of float. Both classes use the shared Font.Default, so the state
 * of its atlas can depend on which tests ran earlier.
 */
using TapeToss.Engine.Core;
using System.Numerics;
using TapeToss.Engine.Rendering;
using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public class TextGeneratorTests
{
    private static readonly Font Font = Font.Default;

    /// <summary>
    /// Settings passed in replace the defaults here completely, so a caller has to set Font and
    /// RectSize itself. The 1000 by 400 rectangle leaves ample room for the short strings used
    /// without settings.
    /// </summary>
    private static TextGenerator Generate(string text, TextSettings? settings = null)
    {
        var g = new TextGenerator();
        g.Generate(text, settings ?? TextSettings.Default with { Font = Font, RectSize = new Vector2(1000, 400) });
        return g;
    }

    /// <summary>
    /// In "Level 3" the five letters start at vertices 0, 4, 8, 12 and 16. The space owns none and
    /// takes 20, which is also where the 3 starts, giving 24 vertices in all.
    /// </summary>
    [Theory]
    [InlineData("Level 3", new[] { 0, 4, 8, 12, 16, 20, 20 }, 24)]
    [InlineData("a  b", new[] { 0, 4, 4, 4 }, 8)]
    [InlineData("ab\ncd", new[] { 0, 4, 8, 8, 12 }, 16)]
    [InlineData("hi ", new[] { 0, 4, 8 }, 8)]          // a trailing space points past the last vertex
    [InlineData("\n\nx", new[] { 0, 0, 0 }, 4)]
    [InlineData("", new int[0], 0)]
    public void Visible_characters_own_four_vertices_and_others_take_the_next_ones_index(string text, int[] firsts, int vertices)
    {
        TextGenerator g = Generate(text);
        Assert.Equal(firsts, g.CharacterFirstVertex.ToArray());
        Assert.Equal(vertices, g.Mesh.VertexCount);
        // Each quad is two triangles, so 24 vertices make 6 quads and 36 indices.
        Assert.Equal(vertices / 4 * 6, g.Mesh.IndexCount);
        Assert.Equal(vertices, g.Mesh.Colors.Length);
    }

    [Fact]
    public void Quads_run_left_to_right_with_y_up_and_line_breaks_move_down()
    {
        TextGenerator g = Generate("AB\nC");
        ReadOnlySpan<Vector3> v = g.Mesh.Vertices;
        // Vertex order per character: lower-left, upper-left, upper-right, lower-right.
        Assert.True(v[1].Y > v[0].Y && v[2].X > v[1].X && v[3].Y < v[2].Y);
        // Vertex 4 is the lower-left corner of B. The line break adds no vertices, so C starts at
        // 8.
        Assert.True(v[4].X > v[0].X);                     // B right of A
        Assert.True(v[8].Y < v[0].Y - 30f);               // C a line below (36-unit font)
        Assert.Equal(2, g.LineCount);
    }

    [Fact]
    public void Alignment_places_the_text_inside_the_rectangle_around_the_pivot()
    {
        // A pivot of (0, 0) puts the rectangle's lower-left corner at the origin, so x runs from 0
        // to 600 and y from 0 to 200. Vertices 5 and 7 below are the upper-left and lower-right
        // corners of the "i".
        var s = TextSettings.Default with { Font = Font, RectSize = new Vector2(600, 200), Pivot = new Vector2(0, 0) };
        TextGenerator left = Generate("Hi", s with { Horizontal = HorizontalAlignment.Left, Vertical = VerticalAlignment.Bottom });
        TextGenerator right = Generate("Hi", s with { Horizontal = HorizontalAlignment.Right, Vertical = VerticalAlignment.Top });

        Assert.InRange(left.Mesh.Vertices[0].X, -8f, 8f);        // the distance-field margin may stick out a little
        Assert.InRange(left.Mesh.Vertices[0].Y, -20f, 8f);       // bottom edge, allowing for the descent
        Assert.InRange(right.Mesh.Vertices[7].X, 590f, 610f);
        Assert.InRange(right.Mesh.Vertices[5].Y, 180f, 210f);

        TextGenerator centred = Generate("Hi", s with { Pivot = new Vector2(0.5f, 0.5f) });
        Bounds b = BoundsOf(centred.Mesh.Vertices);
        Assert.InRange(b.Center.X, -5f, 5f);
        Assert.InRange(b.Center.Y, -10f, 10f);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_best_fit_shrinks_to_fit()
    {
        var narrow = TextSettings.Default with { Font = Font, RectSize = new Vector2(220, 400) };
        TextGenerator wrapped = Generate("tape across the gap", narrow);
        Assert.True(wrapped.LineCount >= 2, $"lines {wrapped.LineCount} width {wrapped.PreferredWidth}");
        Assert.True(wrapped.PreferredWidth <= 220f, $"lines {wrapped.LineCount} width {wrapped.PreferredWidth}");

        TextGenerator unwrapped = Generate("tape across the gap", narrow with { Wrap = false });
        Assert.Equal(1, unwrapped.LineCount);

        TextGenerator fitted = Generate("tape across the gap", narrow with { Wrap = false, BestFit = true, RectSize = new Vector2(220, 60), MinFontSize = 8 });
        Assert.True(fitted.UsedFontSize < 36f);
        Assert.True(fitted.PreferredWidth <= 220f);
    }

    [Fact]
    public void Regenerating_the_same_text_allocates_nothing()
    {
        var g = new TextGenerator();
        TextSettings s = TextSettings.Default with { Font = Font };
        // Two unmeasured runs come first, so that glyph placement and buffer growth are done
        // before the counter is read.
        g.Generate("Level 12", s);
        g.Generate("Level 12", s);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            g.Generate("Level 12", s);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Font_metrics_come_from_the_file()
    {
        Assert.InRange(Font.Ascent, 0.7f, 1.2f);
        Assert.InRange(Font.Descent, -0.4f, -0.1f);
        GlyphInfo space = Font.GetGlyph(' ');
        Assert.False(space.Visible);
        Assert.True(space.Advance > 0f);
        Assert.True(Font.GetGlyph('W').Advance > Font.GetGlyph('i').Advance);
        // UpdatePixels returns false when no new glyphs wait to be rendered, which happens if
        // another test already rendered this shared atlas; a version above 0 then shows that it
        // was.
        Assert.True(Font.Atlas.UpdatePixels() || Font.Atlas.Version > 0);
    }

    /// <summary>
    /// Starts from the first vertex, so an empty span throws.
    /// </summary>
    private static Bounds BoundsOf(ReadOnlySpan<Vector3> v)
    {
        Vector3 min = v[0], max = v[0];
        foreach (Vector3 p in v)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        return Bounds.FromMinMax(min, max);
    }
}

public class TextBestFitTests
{
    private static readonly Font Font = Font.Default;
    private static readonly Vector2 Box = new(220, 60);
    private const string Words = "tape across the gap";

    private static TextSettings Settings(float size, bool wrap, float min = 8f) =>
        TextSettings.Default with { Font = Font, FontSize = size, MinFontSize = min, Wrap = wrap, BestFit = true, RectSize = Box };

    /// <summary>
    /// The first line takes ascent minus descent (descent is negative, so this adds it) and each
    /// further line adds LineHeight, all times the size. The 1e-3 slack absorbs float rounding at
    /// the edge of the box.
    /// </summary>
    private static bool Fits(TextGenerator g, float size) =>
        g.PreferredWidth <= Box.X + 1e-3f
        && (Font.Ascent - Font.Descent) * size + (g.LineCount - 1) * Font.LineHeight * size <= Box.Y + 1e-3f;

    // Best fit as it was first written: one size unit smaller at a time.
    private static float SteppedDown(float size, bool wrap)
    {
        var g = new TextGenerator();
        // Setting the minimum to s as well keeps best fit from shrinking the text, so each pass
        // measures exactly size s. From 95.5 the sizes are 94.5, 93.5 and so on to 8.5, then 8 by
        // the clamp. A start of 3 returns at once.
        for (float s = size; ; s = MathF.Max(8f, s - 1f))
        {
            g.Generate(Words, Settings(s, wrap, min: s));
            if (s <= 8f || Fits(g, s))
            {
                return s;
            }
        }
    }

    [Theory]
    [InlineData(36f, false)]
    [InlineData(36f, true)]
    [InlineData(95.5f, true)]
    [InlineData(400f, false)]
    [InlineData(400f, true)]
    [InlineData(3f, true)]        // below the minimum: kept as it is
    public void Best_fit_picks_the_size_that_stepping_down_one_unit_at_a_time_picks(float size, bool wrap)
    {
        var g = new TextGenerator();
        g.Generate(Words, Settings(size, wrap));
        // The sizes are compared exactly, so best fit has to land on the same one-unit steps down
        // from the starting size, or on the minimum of 8.
        Assert.Equal(SteppedDown(size, wrap), g.UsedFontSize);
    }

    [Theory]
    [InlineData(1e6f)]
    [InlineData(33554432f)]       // 2^25: above 2^24 a step of one unit no longer changes the size
    [InlineData(3e38f)]
    [InlineData(float.MaxValue)]
    public void A_huge_font_size_under_best_fit_ends_at_a_size_that_fits(float size)
    {
        // SteppedDown cannot serve as the reference here: 33554432 - 1 rounds back to 33554432, so
        // its loop would never end. The result is checked against a range and Fits instead.
        foreach (bool wrap in (bool[])[false, true])
        {
            var g = new TextGenerator();
            g.Generate(Words, Settings(size, wrap));
            Assert.True(g.UsedFontSize >= 8f && g.UsedFontSize < 40f, $"{size} gave {g.UsedFontSize}");
            Assert.True(Fits(g, g.UsedFontSize), $"{size} gave {g.UsedFontSize}, which does not fit");
            // Widths at sizes near float.MaxValue can overflow to infinity, and none of that may
            // reach the mesh.
            Assert.All(g.Mesh.Vertices.ToArray(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y)));
        }
    }
}

using TapeToss.Engine.UI;

namespace TapeToss.Engine.Tests.UI;

public sealed class FontAtlasTests
{
    private static Font FreshFont() => Font.Load(Font.FindContentFile(Font.DefaultFontPath)!);

    private static void PlaceOnAnotherThread(Font font, string characters)
    {
        var t = new Thread(() =>
        {
            foreach (char c in characters)
            {
                _ = font.GetGlyph(c);
            }
        });
        t.Start();
        t.Join();
    }

    // The default font is shared: text laid out on one thread places glyphs that the drawing thread renders next frame.
    [Fact]
    public void Rendering_glyphs_another_thread_placed_allocates_nothing_on_the_drawing_thread()
    {
        Font font = FreshFont();
        PlaceOnAnotherThread(font, "abcdefghijklm");
        Assert.True(font.Atlas.UpdatePixels());
        int version = font.Atlas.Version;

        PlaceOnAnotherThread(font, "nopqrstuvwxyz");
        long before = GC.GetAllocatedBytesForCurrentThread();
        bool changed = font.Atlas.UpdatePixels();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(changed);
        Assert.Equal(version + 1, font.Atlas.Version);
        Assert.Equal(0, allocated);
        Assert.False(font.Atlas.UpdatePixels());
        // The glyphs placed second were rendered: the atlas has ink where 'z' was placed.
        GlyphInfo z = font.GetGlyph('z');
        int x = (int)(((z.UvMin.X + z.UvMax.X) / 2) * FontAtlas.Size), y = (int)(((z.UvMin.Y + z.UvMax.Y) / 2) * FontAtlas.Size);
        Assert.True(font.Atlas.Pixels[(y * FontAtlas.Size) + x] > FontAtlas.OnEdge);
    }
}

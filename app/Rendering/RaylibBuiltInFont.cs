using Raylib_cs;
using BitmapFontSource = TapeToss.Engine.UI.BitmapFontSource;
using BitmapGlyph = TapeToss.Engine.UI.BitmapGlyph;
using EFont = TapeToss.Engine.UI.Font;
using RFont = Raylib_cs.Font;

namespace TapeToss.App.Rendering;

/// <summary>
/// raylib's built-in font as an engine font: what text falls back to when the game's font cannot be used. Its
/// coverage image is read back from the texture once; needs an open window.
/// </summary>
internal static unsafe class RaylibBuiltInFont
{
    public static EFont Create()
    {
        RFont f = Raylib.GetFontDefault();
        Image img = Raylib.LoadImageFromTexture(f.Texture);
        try
        {
            int w = img.Width, h = img.Height;
            var coverage = new byte[w * h];
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    coverage[(y * w) + x] = Raylib.GetImageColor(img, x, y).A;
                }
            }
            var glyphs = new List<BitmapGlyph>(f.GlyphCount);
            for (int i = 0; i < f.GlyphCount; i++)
            {
                GlyphInfo g = f.Glyphs[i];
                Rectangle r = f.Recs[i];
                // raylib spaces its default font one pixel apart; an advance of 0 means the glyph's width.
                int advance = (g.AdvanceX == 0 ? (int)r.Width : g.AdvanceX) + 1;
                glyphs.Add(new BitmapGlyph(g.Value, (int)r.X, (int)r.Y, (int)r.Width, (int)r.Height, g.OffsetX, g.OffsetY, advance));
            }
            int baseSize = Math.Max(1, f.BaseSize);
            return EFont.FromBitmap(new BitmapFontSource(baseSize, (int)MathF.Round(baseSize * 0.8f), coverage, w, h, glyphs), "raylib built-in");
        }
        finally
        {
            Raylib.UnloadImage(img);
        }
    }
}

using TapeToss.Engine.UI;

namespace TapeToss.FontProbe;

/// <summary>
/// Loads each font file named on the command line and draws every character text needs into its atlas, with the
/// kerning between them, printing "ok FILE" or "refused FILE: reason" per font. A font that crashes the glyph reader
/// ends the process before its line, so the caller sees which.
/// </summary>
internal static class Program
{
    /// <summary>Printable ASCII and the Latin-1 and punctuation characters the game's text uses.</summary>
    private const string Needed = " !\"#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[\\]^_`abcdefghijklmnopqrstuvwxyz{|}~éèàüöä×·…–—’“”•";

    private static int Main(string[] args)
    {
        foreach (var file in args)
        {
            Font font;
            try
            {
                font = Font.Load(file);
            }
            catch (InvalidDataException e)
            {
                Console.Out.WriteLine($"refused {file}: {e.Message.ReplaceLineEndings(" ")}");
                Console.Out.Flush();
                continue;
            }
            var previous = 0;
            foreach (var c in Needed)
            {
                var g = font.GetGlyph(c);
                _ = font.GetKerning(previous, g.GlyphIndex);
                previous = g.GlyphIndex;
            }
            _ = font.HasGlyph(0x1F600);
            font.Atlas.UpdatePixels();
            Console.Out.WriteLine($"ok {file}");
            Console.Out.Flush();
        }
        return 0;
    }
}

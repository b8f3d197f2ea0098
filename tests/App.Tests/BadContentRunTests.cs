/*
 * Checks how the built game reacts to one damaged content file at a time. Each row of `Broken`
 * pairs a file with a function that damages its bytes; the test applies it to a private copy of
 * the content, points two child processes at that copy through an environment variable, and
 * compares exit codes, messages and the preferences file. The helpers at the end do the damage:
 * those for JSON edit text or bytes, those for PNG and TrueType write at offsets set by the
 * formats.
 */
using System.Buffers.Binary;
using System.Text;
using System.Text.RegularExpressions;

namespace TapeToss.App.Tests;

/// <summary>
/// Broken content through the built game: `validate` and a headless play each exit 1 with a line naming the file
/// (no stack trace), and the player's saved values stay as they were.
/// </summary>
public sealed class BadContentRunTests
{
    /// <summary>
    /// Compared as exact text after the play, so even a rewrite with the same values in another
    /// layout would fail the test.
    /// </summary>
    private const string Saved = """{ "CurrentLevelIndex": 0, "SoundOn": 1 }""";

    public static TheoryData<string, string, Func<byte[], byte[]>, string> Broken => new()
    {
        // name, content file, damage, what the validate line says (the headless play of a broken font draws no text, so
        // it plays; every other one fails to load)
        { "invalid UTF-8 in a string", "scenes/Level01.json", b => Insert(b, "\"name\": \"", [0xC3, 0x28]), "scenes/Level01.json: not valid JSON: not valid UTF-8 text at byte" },
        { "an override entry that is a number", "scenes/Level01.json", b => Replace(b, "\"overrides\": [", "\"overrides\": [ 42,"), "field 'overrides[0]': an override entry must be an object" },
        { "an override field name with a quote", "scenes/Level01.json", b => Replace(b, "\"overrides\": [", "\"overrides\": [ { \"path\": \"\", \"field\": \"ta\\\"g\", \"value\": 1 },"), "unknown object setting 'ta\"g'" },
        { "a UI anchor of 1e39", "ui/LevelFlow.json", b => Regex(b, "\"anchorMin\": \\[\\s*[-0-9.]+", "\"anchorMin\": [1e39"), "ui/LevelFlow.json: object" },
        { "a PNG header of 12 bytes", "skins/Candy/Pattern.png", b => PngHeader(b, 12, null), "skins/Candy/Pattern.png: cannot be read as Texture: the IHDR header is 12 bytes long, not 13" },
        { "a PNG declaring 16384 × 16384 pixels", "skins/Candy/Pattern.png", b => PngHeader(b, 13, 16384), "16384×16384 pixels; at most 8192 pixels a side" },
        { "a font whose glyph index runs past its glyph data", "fonts/Quicksand-Bold.ttf", b => Loca(b), "the 'loca' table: entry 40 points past the end of 'glyf'" },
    };

    /// <summary>
    /// Works in a fresh folder per row, deleted even when an assertion fails. The message is looked
    /// for in the standard output of `validate`, while the play has to name the file, without its
    /// folder, on standard error.
    /// </summary>
    [Theory]
    [MemberData(nameof(Broken))]
    public void Broken_content_fails_validate_and_play_with_exit_1_naming_the_file_and_the_saved_values_stay(string name, string file, Func<byte[], byte[]> damage, string message)
    {
        // The name only labels the row in the test results.
        _ = name;
        var dir = AppProcess.TempDir();
        try
        {
            var content = Path.Combine(dir, "content");
            var source = Path.Combine(AppContext.BaseDirectory, "content");
            foreach (var f in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            {
                var target = Path.Combine(content, Path.GetRelativePath(source, f));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(f, target);
            }
            var changed = Path.Combine(content, file);
            var before = File.ReadAllBytes(changed);
            var after = damage(before);
            // Guards against damage that did nothing: `Regex` returns the text as it was when the
            // pattern is not found, and `Loca` does so when the font has no such table.
            Assert.NotEqual(before, after);
            File.WriteAllBytes(changed, after);
            var data = Path.Combine(dir, "data");
            Directory.CreateDirectory(data);
            var prefs = Path.Combine(data, "preferences.json");
            File.WriteAllText(prefs, Saved);
            var env = new Dictionary<string, string> { ["TAPETOSS_CONTENT_DIR"] = content };

            var validate = AppProcess.Run(env, "validate");
            var play = AppProcess.Run(env, "--headless", "--frames", "60", "--data-dir", data);

            Assert.True(validate.Exit == 1, $"validate exit {validate.Exit}: {validate.Out}{validate.Err}");
            Assert.Contains(message, validate.Out, StringComparison.Ordinal);
            var fontOnly = file.EndsWith(".ttf", StringComparison.Ordinal);
            Assert.True(play.Exit == (fontOnly ? 0 : 1), $"play exit {play.Exit}: {play.Err}");
            if (!fontOnly)
            {
                Assert.Contains(Path.GetFileName(file), play.Err, StringComparison.Ordinal);
            }
            // Four-part output is joined per run, so a stack frame or an unhandled exception is
            // caught on either stream.
            foreach (var output in new[] { validate.Out + validate.Err, play.Out + play.Err })
            {
                Assert.DoesNotContain("   at ", output, StringComparison.Ordinal);
                Assert.DoesNotContain("Unhandled exception", output, StringComparison.Ordinal);
            }
            Assert.Equal(Saved, File.ReadAllText(prefs));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// Works on bytes because the inserted ones need not be valid UTF-8: 0xC3 opens a two-byte
    /// sequence that 0x28 cannot continue, and a round trip through a string would replace them.
    /// The character index is therefore turned into a byte offset, which differs once non-ASCII
    /// text comes before it. A missing `after` gives -1 and throws.
    /// </summary>
    private static byte[] Insert(byte[] b, string after, byte[] insert)
    {
        var at = Encoding.UTF8.GetString(b).IndexOf(after, StringComparison.Ordinal);
        var offset = Encoding.UTF8.GetByteCount(Encoding.UTF8.GetString(b)[..at]) + Encoding.UTF8.GetByteCount(after);
        return [.. b[..offset], .. insert, .. b[offset..]];
    }

    /// <summary>
    /// Changes the first occurrence only; a missing `what` gives -1 and the slice throws.
    /// </summary>
    private static byte[] Replace(byte[] b, string what, string with)
    {
        var text = Encoding.UTF8.GetString(b);
        var at = text.IndexOf(what, StringComparison.Ordinal);
        return Encoding.UTF8.GetBytes(text[..at] + with + text[(at + what.Length)..]);
    }

    /// <summary>
    /// The count of 1 limits the change to the first match. A `$` in `with` would be read as a
    /// group reference, not as plain text.
    /// </summary>
    private static byte[] Regex(byte[] b, string pattern, string with) =>
        Encoding.UTF8.GetBytes(new Regex(pattern).Replace(Encoding.UTF8.GetString(b), with, 1));

    /// <summary>The PNG with its header chunk cut to <paramref name="length"/> bytes, or declaring a size of <paramref name="edge"/> a side.</summary>
    private static byte[] PngHeader(byte[] png, int length, int? edge)
    {
        var b = (byte[])png.Clone();
        // Width and height are the big-endian integers at bytes 16 and 20, after the 8-byte
        // signature and the chunk's length and type. With an edge given, `length` is not used.
        if (edge is { } e)
        {
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(16), e);
            BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(20), e);
            return b;
        }
        // Byte 8 holds the length of the first chunk. For a length of 12 the result keeps bytes 0
        // to 27 and continues from byte 29, so the last header byte is dropped and the declared
        // length matches what is left.
        BinaryPrimitives.WriteInt32BigEndian(b.AsSpan(8), length);
        return [.. b[..(16 + length)], .. b[(16 + 13)..]];
    }

    private static byte[] Loca(byte[] font)
    {
        var b = (byte[])font.Clone();
        var count = BinaryPrimitives.ReadUInt16BigEndian(b.AsSpan(4));
        // Walks the table directory: a 12-byte header, then 16-byte records with the tag at 0 and
        // the table's offset at 8.
        for (var i = 0; i < count; i++)
        {
            var e = 12 + 16 * i;
            if (Encoding.ASCII.GetString(b, e, 4) == "loca")
            {
                var loca = (int)BinaryPrimitives.ReadUInt32BigEndian(b.AsSpan(e + 8));
                // Treats the table as two-byte entries, so entry 40 sits 80 bytes in. That form
                // stores offsets halved, which makes 0xFFFF point at byte 131070.
                BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(loca + 2 * 40), 0xFFFF);
            }
        }
        return b;
    }
}

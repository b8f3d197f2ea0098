/*
 * Damages copies of the game's font and checks that each is either refused with a message naming
 * the fault or can still be drawn. The Damaged cases edit fields at positions worked out by Entry,
 * Table, UnicodeMap and GlyphData, then go through the content loader. The random test writes
 * files made by FontMutations.Mutate to a temporary folder, hands them to child processes through
 * RunProbe and reads the outcome from their output lines. The positions follow the big-endian
 * TrueType layout, with two-byte glyph index entries.
 */
using System.Buffers.Binary;
using System.Diagnostics;
using TapeToss.Engine.Content;
using TapeToss.Engine.UI;
using Xunit.Abstractions;

namespace TapeToss.Engine.Tests.UI;

/// <summary>
/// Fonts are checked before the glyph reader, which follows the file's offsets through raw pointers, sees them: a
/// damaged font is refused naming the file, and a font that passes draws every character text needs.
/// </summary>
public sealed class FontCheckTests(ITestOutputHelper output)
{
    /// <summary>
    /// Read once and shared by the tests, so it must be cloned before an edit.
    /// </summary>
    private static readonly byte[] Good = File.ReadAllBytes(Font.FindContentFile(Font.DefaultFontPath)!);

    /// <summary>
    /// Runs once, after Good is read and before the first test, so registration is done by the time
    /// LoadAsset asks for a Font.
    /// </summary>
    static FontCheckTests() => UIContent.Register();

    /// <summary>
    /// Each row is a label, an in-place edit and a piece of the expected message. The edits add
    /// fixed field offsets to a table's start: in 'cmap', 8 + 8 is the 4-byte header, the first
    /// 8-byte record and 4 bytes into record 1, where its offset stands. The map stores twice its
    /// segment count, so 0xFFFE is reported as 32767. In a composite glyph, 12 is the 10-byte
    /// header plus 2 bytes of flags, where the component's glyph number stands.
    /// </summary>
    public static TheoryData<string, Action<byte[]>, string> Damaged => new()
    {
        { "a table past the end of the file", f => SetU32(f, Entry(f, "GPOS") + 12, (uint)f.Length), "the 'GPOS' table: the table" },
        { "a table directory past the end", f => SetU16(f, 4, 0xFFFF), "the table directory (65535 tables) does not fit" },
        { "no glyph data", f => f[Entry(f, "glyf")] = (byte)'x', "the font has no 'glyf' table" },
        { "no character map", f => f[Entry(f, "cmap")] = (byte)'x', "the font has no 'cmap' table" },
        { "a glyph index entry past the glyph data", f => SetU16(f, Table(f, "loca").Offset + 2 * 40, 0xFFFF), "the 'loca' table: entry 40 points past the end of 'glyf'" },
        { "more glyphs than the glyph index holds", f => SetU16(f, Table(f, "maxp").Offset + 4, 5000), "bytes hold fewer" },
        { "more long metrics than the metrics hold", f => SetU16(f, Table(f, "hhea").Offset + 34, 2000), "the 'hmtx' table" },
        { "no long metrics", f => SetU16(f, Table(f, "hhea").Offset + 34, 0), "the 'hhea' table: no horizontal metrics" },
        { "a character subtable past the map", f => SetU32(f, Table(f, "cmap").Offset + 8 + 8, 0x00FFFFFF), "the 'cmap' table: subtable 1 starts past the table" },
        { "a character map with too many segments", f => SetU16(f, UnicodeMap(f) + 6, 0xFFFE), "the 'cmap' table: the format 4 map's 32767 segments" },
        { "a character map with wrong search values", f => SetU16(f, UnicodeMap(f) + 8, 2), "search values do not match" },
        { "a character map of an unread format", f => SetU16(f, UnicodeMap(f), 2), "format 2, which is not read" },
        { "units per em of 0", f => SetU16(f, Table(f, "head").Offset + 18, 0), "units per em is 0" },
        { "an unknown glyph index format", f => SetU16(f, Table(f, "head").Offset + 50, 7), "unknown glyph index format 7" },
        { "a composite glyph that contains itself", f => SetU16(f, GlyphData(f, FirstComposite(f)) + 12, (ushort)FirstComposite(f)), "contains itself" },
        { "a composite glyph naming a glyph past the last", f => SetU16(f, GlyphData(f, FirstComposite(f)) + 12, 60000), "uses glyph 60000" },
        { "contour ends that go backwards", f => SetU16(f, GlyphData(f, FirstSimple(f, 2)) + 10, 0xFFF0), "contour ends do not increase" },
        { "a glyph whose points run past it", f => SetU16(f, GlyphData(f, FirstSimple(f, 1)) + 10, 4000), "glyph" },
        { "a kerning lookup past its table", f => SetU16(f, Table(f, "GPOS").Offset + 8, 0xFFF0), "the 'GPOS' table: the lookup list runs past the table" },
        { "a CFF font", f => SetU32(f, 0, 0x4F54544F), "only TrueType outlines are read" },
        { "cut after the directory", f => { }, "runs past the end of the file" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_font_is_refused_naming_the_file_and_the_table(string name, Action<byte[]> damage, string message)
    {
        var bytes = (byte[])Good.Clone();
        damage(bytes);
        // An Action can change bytes but not hand back a shorter array, so this cut is made here
        // and chosen by label. The label must match the row's text exactly.
        if (name == "cut after the directory")
        {
            bytes = bytes[..400];
        }
        using var content = new TempContent();
        content.WriteBytes("fonts/Broken.ttf", bytes);
        using var world = new TestWorld(content.Root);

        var problem = Assert.Single(Assert.Throws<ContentException>(() => world.Runtime.Content.LoadAsset<Font>("fonts/Broken.ttf")).Problems);

        Assert.Equal("fonts/Broken.ttf", problem.File);
        Assert.Contains("Broken.ttf", problem.ToString(), StringComparison.Ordinal);
        Assert.Contains(message, problem.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_game_font_passes_and_a_map_entry_past_the_last_glyph_reads_as_the_missing_glyph()
    {
        var font = Font.FromBytes(Good, "good");
        Assert.True(font.HasGlyph('A'));
        var bytes = (byte[])Good.Clone();
        // Every segment's delta set so that 'A' maps to a glyph the font does not have.
        var map = UnicodeMap(bytes);
        var segments = BinaryPrimitives.ReadUInt16BigEndian(bytes.AsSpan(map + 6)) / 2;
        for (var s = 0; s < segments; s++)
        {
            // A format 4 map has a 14-byte header, the end codes, 2 bytes of padding, the start
            // codes, the deltas and the range offsets. Each array takes 2 bytes per segment, so
            // with n segments the deltas start at 16 + 4n and the range offsets at 16 + 6n. The
            // delta is 60000 - 65 = 59935, which sends 'A' (65) to glyph 60000.
            SetU16(bytes, map + 16 + 4 * segments + 2 * s, (ushort)(60000 - 'A'));
            // A range offset of 0 makes the glyph simply character plus delta; another value would
            // send the lookup through the glyph id array.
            SetU16(bytes, map + 16 + 6 * segments + 2 * s, 0);
        }
        var odd = Font.FromBytes(bytes, "odd");
        // The font still loads: a map entry past the last glyph costs only that character, which
        // falls back to glyph 0.
        Assert.False(odd.HasGlyph('A'));
        Assert.Equal(0, odd.GetGlyph('A').GlyphIndex);
    }

    /// <summary>
    /// Seeded mutations of the game's font, each loaded and drawn in a child process (a fault in the glyph reader would
    /// kill the test host): every one is drawn or refused by name, none crashes.
    /// </summary>
    [Fact]
    public void Mutated_fonts_are_drawn_or_refused_by_name_and_none_crashes()
    {
        var dir = Path.Combine(Path.GetTempPath(), "tapetoss-fonts-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var files = new List<string>();
            for (var i = 0; i < 160; i++)
            {
                var file = Path.Combine(dir, $"mutant{i:000}.ttf");
                // Seeds run from 1000 to 1159, so a file's number leads back to the same mutant as
                // long as the font and Mutate stay unchanged.
                File.WriteAllBytes(file, FontMutations.Mutate(Good, new Random(1000 + i)));
                files.Add(file);
            }
            var outcomes = new System.Collections.Concurrent.ConcurrentDictionary<string, string>(StringComparer.Ordinal);
            var crashed = new System.Collections.Concurrent.ConcurrentBag<string>();
            // Four child processes side by side; one that crashes is started again after the font it died on.
            Parallel.ForEach(files.Chunk(files.Count / 4), new ParallelOptions { MaxDegreeOfParallelism = 4 }, chunk =>
            {
                IReadOnlyList<string> left = chunk;
                while (left.Count > 0)
                {
                    var (lines, exit, stderr) = RunProbe(left);
                    foreach (var line in lines)
                    {
                        var ok = line.StartsWith("ok ", StringComparison.Ordinal);
                        // A refusal reads 'refused path: reason'. The path ends at the first colon
                        // followed by a space, so a drive colon as in 'C:\' stays inside it.
                        var file = ok ? line[3..] : line["refused ".Length..line.IndexOf(": ", "refused ".Length, StringComparison.Ordinal)];
                        outcomes[file] = ok ? "ok" : line;
                    }
                    if (exit == 0)
                    {
                        break;
                    }
                    // The first file without an outcome is blamed, which relies on the child
                    // taking its arguments in order and printing each result before the next file.
                    // If a, b, c and d were passed and only a was reported, b is the culprit and
                    // the next pass runs c and d.
                    var culprit = left.First(f => !outcomes.ContainsKey(f));
                    crashed.Add($"{Path.GetFileName(culprit)} (exit {exit}): {stderr.Split('\n').FirstOrDefault()}");
                    outcomes[culprit] = "crashed";
                    left = [.. left.SkipWhile(f => f != culprit).Skip(1)];
                }
            });
            // With 160 files the range below asks for 20 to 150 refusals, so at least 10 must not
            // be refused.
            var refused = outcomes.Values.Count(v => v.StartsWith("refused", StringComparison.Ordinal));
            output.WriteLine($"{files.Count} mutated fonts: {outcomes.Values.Count(v => v == "ok")} drawn, {refused} refused by name, {crashed.Count} crashed");
            Assert.True(crashed.Count == 0, "crashed: " + string.Join("; ", crashed));
            Assert.Equal(files.Count, outcomes.Count);
            // The corpus must exercise both outcomes, or it proves nothing.
            Assert.InRange(refused, 20, files.Count - 10);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    private static (List<string> Lines, int Exit, string Stderr) RunProbe(IReadOnlyList<string> files)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "TapeToss.FontProbe.dll"));
        foreach (var f in files)
        {
            psi.ArgumentList.Add(f);
        }
        using var p = Process.Start(psi)!;
        // Standard error is drained in the background while the loop reads standard output. Read
        // one after the other, both processes could hang once the child fills the pipe that nobody
        // is reading.
        var err = p.StandardError.ReadToEndAsync();
        var lines = new List<string>();
        string? line;
        while ((line = p.StandardOutput.ReadLine()) is not null)
        {
            lines.Add(line);
        }
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
        }
        return (lines, p.ExitCode, err.Result);
    }

    /// <summary>
    /// Returns where the table's 16-byte directory record starts, not the table itself. Records
    /// begin at byte 12; within one, the table's offset is at 8 and its length at 12. A missing tag
    /// throws, so a case cannot quietly damage nothing.
    /// </summary>
    private static int Entry(byte[] f, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            if (System.Text.Encoding.ASCII.GetString(f, 12 + 16 * i, 4) == tag)
            {
                return 12 + 16 * i;
            }
        }
        throw new InvalidOperationException(tag);
    }

    private static (int Offset, int Length) Table(byte[] f, string tag)
    {
        var e = Entry(f, tag);
        return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 12)));
    }

    /// <summary>The last Unicode subtable of the character map (the one the reader uses).</summary>
    private static int UnicodeMap(byte[] f)
    {
        var cmap = Table(f, "cmap").Offset;
        var n = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(cmap + 2));
        return cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(cmap + 4 + 8 * (n - 1) + 4));
    }

    /// <summary>
    /// Short 'loca' entries hold half the byte offset, so an entry of 300 means 600 bytes into
    /// 'glyf'.
    /// </summary>
    private static int GlyphData(byte[] f, int glyph) =>
        Table(f, "glyf").Offset + 2 * BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(Table(f, "loca").Offset + 2 * glyph));

    /// <summary>
    /// A negative contour count marks a composite glyph. The search covers glyphs 1 to 700, leaving
    /// out the missing glyph 0, and throws if none matches.
    /// </summary>
    private static int FirstComposite(byte[] f) => Enumerable.Range(1, 700).First(g => Contours(f, g) < 0);

    private static int FirstSimple(byte[] f, int contours) => Enumerable.Range(1, 700).First(g => Contours(f, g) == contours);

    /// <summary>
    /// Two equal neighbouring 'loca' entries mean a glyph without data. It has to count as 0, since
    /// a read there would take the next glyph's header for its own.
    /// </summary>
    private static int Contours(byte[] f, int g)
    {
        var loca = Table(f, "loca").Offset;
        var empty = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g)) == BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(loca + 2 * g + 2));
        return empty ? 0 : BinaryPrimitives.ReadInt16BigEndian(f.AsSpan(GlyphData(f, g)));
    }

    private static void SetU16(byte[] f, int at, ushort v) => BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), v);

    private static void SetU32(byte[] f, int at, uint v) => BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(at), v);
}

/// <summary>Seeded damage to a TrueType file: byte flips, cuts, and directory and table fields set to odd values.</summary>
internal static class FontMutations
{
    private static readonly string[] Tables = ["cmap", "loca", "glyf", "hmtx", "hhea", "head", "maxp", "GPOS"];

    /// <summary>
    /// Returns a damaged copy and leaves the input alone. The result depends on the exact sequence
    /// of draws, so adding, removing or reordering a call to random changes what a seed yields.
    /// </summary>
    public static byte[] Mutate(byte[] font, Random random)
    {
        var f = (byte[])font.Clone();
        switch (random.Next(6))
        {
            case 0:
                for (var i = random.Next(1, 9); i > 0; i--)
                {
                    f[random.Next(f.Length)] ^= (byte)(1 << random.Next(8));
                }
                return f;
            case 1:
                return f[..random.Next(f.Length)];
            case 2:
            {
                // A directory entry's offset or length.
                var count = BinaryPrimitives.ReadUInt16BigEndian(f);
                var e = 12 + 16 * random.Next(BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)));
                _ = count;
                var field = e + (random.Next(2) == 0 ? 8 : 12);
                var old = BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(field));
                // The new value is arbitrary, the old one moved by -64 to 63, or 0 to 63 bytes
                // short of the file length. A negative step wraps when cast to uint, and adding it
                // still gives old minus the step.
                var value = random.Next(3) switch { 0 => (uint)random.Next(), 1 => old + (uint)random.Next(-64, 64), _ => (uint)f.Length - (uint)random.Next(64) };
                BinaryPrimitives.WriteUInt32BigEndian(f.AsSpan(field), value);
                return f;
            }
            case 3:
            {
                // Bytes inside a table the reader follows.
                var (offset, length) = Find(f, Tables[random.Next(Tables.Length)]);
                // Half the time the damage stays within the first 64 bytes, because random hits
                // spread over a large table would seldom reach its header fields.
                var span = random.Next(2) == 0 ? Math.Min(length, 64) : length;
                for (var i = random.Next(1, 7); i > 0; i--)
                {
                    f[offset + random.Next(span)] = random.Next(3) switch { 0 => 0, 1 => 0xFF, _ => (byte)random.Next(256) };
                }
                return f;
            }
            case 4:
            {
                // A 16-bit field of a table's first bytes set to an extreme.
                var (offset, length) = Find(f, Tables[random.Next(Tables.Length)]);
                // Halving before the draw and doubling after it keeps the field on an even offset,
                // at most 62.
                var at = offset + 2 * random.Next(Math.Min(length, 64) / 2);
                BinaryPrimitives.WriteUInt16BigEndian(f.AsSpan(at), random.Next(3) switch { 0 => 0, 1 => 0xFFFF, _ => (ushort)random.Next(65536) });
                return f;
            }
            default:
            {
                // A table renamed away, as if missing.
                var e = 12 + 16 * random.Next(BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4)));
                f[e] = (byte)'z';
                return f;
            }
        }
    }

    /// <summary>
    /// Unlike Entry, a missing table does not throw: the first 64 bytes of the file are returned,
    /// so the damage lands in the header and the first directory records.
    /// </summary>
    private static (int Offset, int Length) Find(byte[] f, string tag)
    {
        var count = BinaryPrimitives.ReadUInt16BigEndian(f.AsSpan(4));
        for (var i = 0; i < count; i++)
        {
            var e = 12 + 16 * i;
            if (System.Text.Encoding.ASCII.GetString(f, e, 4) == tag)
            {
                return ((int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 8)), (int)BinaryPrimitives.ReadUInt32BigEndian(f.AsSpan(e + 12)));
            }
        }
        return (0, 64);
    }
}

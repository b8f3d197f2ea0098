/*
 * Validates the bytes of a single TrueType font and yields its glyph count, or throws
 * InvalidDataException at the first rule broken. Check wraps the array in a File, whose Run first
 * fills the table directory and then walks the tables through it. The steps share state, so their
 * order matters: the glyph count must be known before the metrics and glyph passes, and the
 * component lists must be complete before nesting is tested. Positions passed between the methods
 * are absolute offsets into the array and end values are exclusive. The usual pattern is to
 * range-check a fixed header, read a count from it, then range-check what that count implies.
 */
using System.Buffers.Binary;

namespace TapeToss.Engine.UI;

/// <summary>
/// Checks a TrueType file before the glyph reader sees it. The reader follows offsets and counts from the file
/// through raw pointers without bounds checks, so everything it will follow is checked here first: the table
/// directory, the tables it needs, the character map it picks, the glyph index (<c>loca</c>) against the glyph data
/// (<c>glyf</c>), every glyph's outline or components, the horizontal metrics against their header, and the kerning
/// tables. A font that fails is refused with the table and the problem.
/// </summary>
internal static class TrueTypeCheck
{
    /// <summary>How deep composite glyphs may nest.</summary>
    public const int MaxCompositeDepth = 8;

    /// <summary>The most points a simple glyph may have (the distance field's cost grows with them).</summary>
    public const int MaxGlyphPoints = 4096;

    /// <summary>Checks <paramref name="data"/>; returns the number of glyphs; throws <see cref="InvalidDataException"/>.</summary>
    public static int Check(byte[] data)
    {
        // A null array is a caller's mistake, so it surfaces as an argument error and not as a bad
        // font.
        ArgumentNullException.ThrowIfNull(data);
        var f = new File(data);
        try
        {
            f.Run();
        }
        catch (ArgumentOutOfRangeException)
        {
            // Every read above is bounds-checked first; this is only a second line of defence.
            throw new InvalidDataException("the font is cut short");
        }
        return f.NumGlyphs;
    }

    /// <summary>
    /// Offset counts from the start of the file. ReadDirectory has already shown that Offset +
    /// Length stays within the array, so both values and End fit in an int.
    /// </summary>
    private readonly record struct Table(int Offset, int Length)
    {
        public int End => Offset + Length;
    }

    /// <summary>
    /// Holds the state of one check, so a new instance is needed for each font.
    /// </summary>
    private sealed class File(byte[] data)
    {
        /// <summary>
        /// Filled by ReadDirectory before anything else runs. Tags compare byte for byte, so case
        /// matters: 'GPOS' and 'gpos' are different tables.
        /// </summary>
        private readonly Dictionary<string, Table> tables = new(StringComparer.Ordinal);
        /// <summary>
        /// One entry more than there are glyphs, relative to the start of 'glyf' and never
        /// decreasing. Glyph g occupies the bytes from entry g up to entry g + 1, and equal entries
        /// mean an empty glyph.
        /// </summary>
        private int[] glyphStart = [];
        /// <summary>
        /// Indexed by glyph: the glyph numbers a composite uses, or null for a simple or empty
        /// glyph. CheckNesting relies on that null to stop.
        /// </summary>
        private List<int>?[] components = [];

        /// <summary>
        /// Stays 0 until Run reads 'maxp'. It comes from a 16-bit field and zero is refused, so
        /// after a successful run it lies between 1 and 65535.
        /// </summary>
        public int NumGlyphs { get; private set; }

        public void Run()
        {
            ReadDirectory();
            // The 54 bytes cover both fields read from this table, at offsets 18 and 50.
            var head = Need("head", 54);
            var unitsPerEm = U16(head.Offset + 18);
            if (unitsPerEm is < 16 or > 16384)
            {
                throw Bad("head", $"units per em is {unitsPerEm}, not 16 to 16384");
            }
            // Selects the width of the 'loca' entries: 0 for 16-bit, 1 for 32-bit. CheckGlyphs
            // treats anything but 0 as 32-bit, so other values must be refused here.
            var locFormat = S16(head.Offset + 50);
            if (locFormat is not (0 or 1))
            {
                throw Bad("head", $"unknown glyph index format {locFormat}");
            }
            var maxp = Need("maxp", 6);
            NumGlyphs = U16(maxp.Offset + 4);
            if (NumGlyphs == 0)
            {
                throw Bad("maxp", "the font has no glyphs");
            }
            CheckMetrics();
            CheckGlyphs(locFormat);
            CheckCharacterMap();
            // Positioning and kerning are optional: a font without them passes, but one that
            // carries them has them checked.
            if (tables.TryGetValue("GPOS", out var gpos))
            {
                CheckPositioning(gpos);
            }
            if (tables.TryGetValue("kern", out var kern))
            {
                CheckKerning(kern);
            }
        }

        private void ReadDirectory()
        {
            // Twelve bytes hold the version and the table count that are read next; the 16-byte
            // directory records follow them.
            if (data.Length < 12)
            {
                throw new InvalidDataException($"{data.Length} bytes are too short for a font");
            }
            var version = BinaryPrimitives.ReadUInt32BigEndian(data);
            switch (version)
            {
                case 0x00010000 or 0x74727565: // 1.0 or "true"
                    break;
                case 0x4F54544F: // "OTTO"
                    throw new InvalidDataException("an OpenType font with CFF outlines; only TrueType outlines are read");
                case 0x74746366: // "ttcf"
                    throw new InvalidDataException("a font collection; only single fonts are read");
                default:
                    throw new InvalidDataException("not a TrueType font");
            }
            var count = U16(4);
            if (count == 0 || 12L + 16L * count > data.Length)
            {
                throw new InvalidDataException($"the table directory ({count} tables) does not fit in the file");
            }
            for (var i = 0; i < count; i++)
            {
                // In each record the tag is at byte 0, the offset at 8 and the length at 12. The
                // checksum at 4 is not compared.
                var e = 12 + 16 * i;
                var tag = Tag(e);
                var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(e + 8));
                var length = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(e + 12));
                // The sum is taken in 64 bits because two 32-bit values can wrap: offset
                // 0xFFFFFFF0 plus length 0x20 would become 0x10 and look valid. Passing this test
                // also makes the casts to int below lossless. It applies to every record,
                // including tables no later step reads.
                if ((long)offset + length > data.Length)
                {
                    throw Bad(tag, $"the table ({length} bytes at {offset}) runs past the end of the file ({data.Length} bytes)");
                }
                // The reader takes the first table of a tag.
                tables.TryAdd(tag, new Table((int)offset, (int)length));
            }
            // Later steps index the dictionary with these tags directly, so a missing one has to
            // be reported here.
            foreach (var needed in (string[])["cmap", "head", "hhea", "hmtx", "maxp", "loca", "glyf"])
            {
                if (!tables.ContainsKey(needed))
                {
                    throw new InvalidDataException($"the font has no '{needed}' table");
                }
            }
        }

        private void CheckMetrics()
        {
            // The count of full metrics is the last field of this 36-byte table, at offset 34.
            var hhea = Need("hhea", 36);
            var longMetrics = U16(hhea.Offset + 34);
            if (longMetrics == 0)
            {
                throw Bad("hhea", "no horizontal metrics");
            }
            var hmtx = tables["hmtx"];
            // A full metric takes 4 bytes, and each glyph beyond those has only a 2-byte side
            // bearing. With 100 glyphs and 3 full metrics that is 12 + 194 = 206 bytes. Max keeps
            // the second part at zero when there are more full metrics than glyphs.
            var needed = 4L * longMetrics + 2L * Math.Max(0, NumGlyphs - longMetrics);
            if (hmtx.Length < needed)
            {
                throw Bad("hmtx", $"{hmtx.Length} bytes hold fewer metrics than 'hhea' and 'maxp' declare ({needed} bytes)");
            }
        }

        private void CheckGlyphs(int locFormat)
        {
            var loca = tables["loca"];
            var glyf = tables["glyf"];
            var entry = locFormat == 0 ? 2 : 4;
            // The extra entry marks the end of the last glyph.
            if (loca.Length < (NumGlyphs + 1L) * entry)
            {
                throw Bad("loca", $"{loca.Length} bytes hold fewer than the {NumGlyphs + 1} entries of {NumGlyphs} glyphs");
            }
            glyphStart = new int[NumGlyphs + 1];
            for (var g = 0; g <= NumGlyphs; g++)
            {
                // The short format stores half the byte offset, so an entry of 150 means byte 300;
                // the long format stores the offset itself.
                long at = locFormat == 0 ? U16(loca.Offset + 2 * g) * 2L : BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(loca.Offset + 4 * g));
                // An entry equal to the table's length is allowed, since the closing entry
                // normally points exactly there.
                if (at > glyf.Length)
                {
                    throw Bad("loca", $"entry {g} points past the end of 'glyf'");
                }
                // Rising order guarantees that no glyph gets a negative length in the loop below.
                if (g > 0 && at < glyphStart[g - 1])
                {
                    throw Bad("loca", $"entry {g} goes backwards");
                }
                glyphStart[g] = (int)at;
            }
            components = new List<int>?[NumGlyphs];
            for (var g = 0; g < NumGlyphs; g++)
            {
                if (glyphStart[g + 1] > glyphStart[g])
                {
                    CheckGlyph(g, glyf.Offset + glyphStart[g], glyf.Offset + glyphStart[g + 1]);
                }
            }
            // Nesting needs its own pass, because a composite may use a glyph with a higher number
            // whose components were not yet collected above. States are 0 for unvisited, 1 for on
            // the current path and 2 for finished.
            var state = new byte[NumGlyphs];
            for (var g = 0; g < NumGlyphs; g++)
            {
                CheckNesting(g, state, 0);
            }
        }

        private void CheckGlyph(int g, int start, int end)
        {
            // The header is five 16-bit values: the contour count, then the box as x min, y min, x
            // max and y max.
            if (end - start < 10)
            {
                throw Bad("glyf", $"glyph {g} is shorter than its header");
            }
            // The sign selects the layout: positive is a simple outline, negative a composite.
            // Zero contours leave nothing more to check.
            int contours = S16(start);
            if (S16(start + 2) > S16(start + 6) || S16(start + 4) > S16(start + 8))
            {
                throw Bad("glyf", $"glyph {g} has an inverted bounding box");
            }
            if (contours > 0)
            {
                CheckSimpleGlyph(g, start + 10, end, contours);
            }
            else if (contours < 0)
            {
                CheckCompositeGlyph(g, start + 10, end);
            }
        }

        private void CheckSimpleGlyph(int g, int p, int end, int contours)
        {
            // Covers the 2-byte end index of each contour plus the 2-byte instruction length that
            // follows them.
            Within(p, 2 * contours + 2, end, g, "contour ends");
            // Starting at -1 lets the first contour end at point 0. The ends must then strictly
            // increase, so the final one gives the point count: ends 3 and 7 mean 8 points.
            var last = -1;
            for (var c = 0; c < contours; c++)
            {
                var e = U16(p + 2 * c);
                if (e <= last)
                {
                    throw Bad("glyf", $"glyph {g}: contour ends do not increase");
                }
                last = e;
            }
            var points = last + 1;
            if (points > MaxGlyphPoints)
            {
                throw Bad("glyf", $"glyph {g} has {points} points; at most {MaxGlyphPoints} are read");
            }
            var at = p + 2 * contours;
            var instructions = U16(at);
            at += 2;
            Within(at, instructions, end, g, "instructions");
            at += instructions;
            // Coordinates are stored after all the flags, so their size is summed while the flags
            // are walked and compared with the glyph's end once.
            long coordinates = 0;
            // The counter advances by the length of each run, which is at least 1, so the loop
            // ends.
            for (var i = 0; i < points;)
            {
                Within(at, 1, end, g, "flags");
                var flags = data[at++];
                var repeat = 1;
                // Bit 8 says the next byte counts further points with the same flags: a count of 3
                // makes a run of 4.
                if ((flags & 8) != 0)
                {
                    Within(at, 1, end, g, "flags");
                    repeat += data[at++];
                }
                // A run may claim more points than remain; only the remaining ones have
                // coordinates to count.
                repeat = Math.Min(repeat, points - i);
                // Per axis, the short bit (2 for x, 4 for y) means one byte; without it, the bit
                // 16 or 32 means no bytes and its absence means two. Flags 0x12 give 1 byte for x
                // and 2 for y, so 3 per point.
                var perPoint = ((flags & 2) != 0 ? 1 : (flags & 16) != 0 ? 0 : 2) + ((flags & 4) != 0 ? 1 : (flags & 32) != 0 ? 0 : 2);
                coordinates += (long)perPoint * repeat;
                i += repeat;
            }
            // Here the position is just past the last flag, where the coordinates begin.
            if (at + coordinates > end)
            {
                throw Bad("glyf", $"glyph {g}: its coordinates run past the glyph's end");
            }
        }

        private void CheckCompositeGlyph(int g, int p, int end)
        {
            var list = components[g] = [];
            // Each round moves forward by at least 6 bytes and is checked against the glyph's end,
            // so a chain that never clears its continuation bit still stops with an exception.
            while (true)
            {
                Within(p, 4, end, g, "a component");
                var flags = U16(p);
                var glyph = U16(p + 2);
                p += 4;
                // Without bit 2 the two arguments are point numbers to be matched and not x and y
                // offsets.
                if ((flags & 2) == 0)
                {
                    throw Bad("glyf", $"glyph {g}: components placed by point numbers are not read");
                }
                if (glyph >= NumGlyphs)
                {
                    throw Bad("glyf", $"glyph {g} uses glyph {glyph}, past the last glyph {NumGlyphs - 1}");
                }
                list.Add(glyph);
                // Bit 1 makes the two arguments 16-bit, 4 bytes instead of 2. A transform may
                // follow: one scale (2 bytes), separate x and y scales (4) or a 2 by 2 matrix (8).
                // Flags 0x23 therefore need 4 bytes, and their bit 0x20 announces another
                // component.
                var size = ((flags & 1) != 0 ? 4 : 2) + ((flags & 8) != 0 ? 2 : (flags & 0x40) != 0 ? 4 : (flags & 0x80) != 0 ? 8 : 0);
                Within(p, size, end, g, "a component");
                p += size;
                if ((flags & 0x20) == 0)
                {
                    return;
                }
            }
        }

        /// <summary>Composite glyphs must not use themselves, and nest at most <see cref="MaxCompositeDepth"/> deep.</summary>
        private void CheckNesting(int g, byte[] state, int depth)
        {
            // A finished glyph is not walked again, which keeps the work small when many
            // composites share a component.
            if (state[g] == 2 || components[g] is null)
            {
                return;
            }
            // Meeting a glyph that is still on the path means a cycle. If glyph 5 uses 9 and 9
            // uses 5, both are marked 1 when 5 comes up again.
            if (state[g] == 1)
            {
                throw Bad("glyf", $"glyph {g} contains itself");
            }
            if (depth > MaxCompositeDepth)
            {
                throw Bad("glyf", $"composite glyphs nest more than {MaxCompositeDepth} deep at glyph {g}");
            }
            state[g] = 1;
            foreach (var c in components[g]!)
            {
                CheckNesting(c, state, depth + 1);
            }
            // Set only after all components have returned, so 2 means nothing below this glyph
            // leads back to it.
            state[g] = 2;
        }

        private void CheckCharacterMap()
        {
            var cmap = Need("cmap", 4);
            var count = U16(cmap.Offset + 2);
            if (4L + 8L * count > cmap.Length)
            {
                throw Bad("cmap", $"its {count} encoding records run past the table");
            }
            var chosen = -1;
            for (var i = 0; i < count; i++)
            {
                var record = cmap.Offset + 4 + 8 * i;
                var platform = U16(record);
                var encoding = U16(record + 2);
                var offset = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
                // The two extra bytes make room for the format number that CheckMap reads first.
                // Records for other platforms are held to this as well.
                if (offset + 2L > cmap.Length)
                {
                    throw Bad("cmap", $"subtable {i} starts past the table");
                }
                // The reader uses the last Unicode map it finds.
                if (platform == 0 || (platform == 3 && encoding is 1 or 10))
                {
                    chosen = cmap.Offset + (int)offset;
                }
            }
            if (chosen < 0)
            {
                throw Bad("cmap", "no Unicode character map");
            }
            // The map is bounded by the end of the whole 'cmap' table and not by a length of its
            // own.
            CheckMap(chosen, cmap.End);
        }

        private void CheckMap(int map, int end)
        {
            var format = U16(map);
            switch (format)
            {
                case 0:
                    // The first four bytes must be present before the map's declared length can be
                    // read at offset 2.
                    Inside("cmap", map, 4, end, "the format 0 map");
                    Inside("cmap", map, U16(map + 2), end, "the format 0 map");
                    break;
                case 6:
                    Inside("cmap", map, 10, end, "the format 6 map");
                    // The entry count is at offset 8, and each entry is a 2-byte glyph number
                    // after the 10-byte header.
                    Inside("cmap", map, 10 + 2 * U16(map + 8), end, "the format 6 map");
                    break;
                case 4:
                    CheckSegmentMap(map, end);
                    break;
                case 12 or 13:
                    Inside("cmap", map, 16, end, $"the format {format} map");
                    var groups = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(map + 12));
                    // Groups take 12 bytes each. The count is a full 32-bit number, so the product
                    // is formed in 64 bits to keep a huge count from wrapping to a small size.
                    Inside("cmap", map, 16L + 12L * groups, end, $"the format {format} map's {groups} groups");
                    break;
                default:
                    throw Bad("cmap", $"the Unicode map has format {format}, which is not read");
            }
        }

        private void CheckSegmentMap(int map, int end)
        {
            Inside("cmap", map, 14, end, "the format 4 map");
            // The field stores twice the segment count.
            var segments = U16(map + 6) >> 1;
            if (segments == 0)
            {
                throw Bad("cmap", "the format 4 map has no segments");
            }
            // The fixed part is a 14-byte header and 2 bytes of padding; the rest is four arrays
            // of one 16-bit value per segment: ends, starts, deltas and range offsets.
            Inside("cmap", map, 16L + 8L * segments, end, $"the format 4 map's {segments} segments");
            // The reader's binary search trusts these three; they must be the ones the segment count gives.
            var range = 1;
            var selector = 0;
            // Finds the largest power of two not above the segment count, and its exponent. Five
            // segments give range 4, selector 2 and a remainder of 1, which the file stores as 8,
            // 2 and 2.
            while (range * 2 <= segments)
            {
                range *= 2;
                selector++;
            }
            if (U16(map + 8) >> 1 != range || U16(map + 10) != selector || U16(map + 12) >> 1 != segments - range)
            {
                throw Bad("cmap", "the format 4 map's search values do not match its segment count");
            }
            var ends = map + 14;
            // The 2 bytes of padding sit between the ends and the starts, hence 16 here against 14
            // above.
            var starts = map + 16 + 2 * segments;
            var rangeOffsets = map + 16 + 6 * segments;
            for (var s = 0; s < segments; s++)
            {
                int first = U16(starts + 2 * s), last = U16(ends + 2 * s), offset = U16(rangeOffsets + 2 * s);
                // A zero offset means the glyph comes from the delta alone, with no array to read,
                // and a segment whose first character exceeds its last covers nothing.
                if (offset != 0 && first <= last)
                {
                    // The offset counts from its own position in the file. For segment 2 with
                    // offset 10 and characters 65 to 70, the last glyph number lies at
                    // rangeOffsets + 4 + 10 + 10, and its 2 bytes must fit as well.
                    long lastGlyph = rangeOffsets + 2L * s + offset + 2L * (last - first);
                    if (lastGlyph + 2 > end)
                    {
                        throw Bad("cmap", $"segment {s} of the format 4 map points past the table");
                    }
                }
            }
        }

        private void CheckPositioning(Table gpos)
        {
            if (gpos.Length < 10 || U16(gpos.Offset) != 1 || U16(gpos.Offset + 2) != 0)
            {
                // The reader ignores positioning tables of other versions; it still needs the header.
                if (gpos.Length < 4)
                {
                    throw Bad("GPOS", "shorter than its header");
                }
                return;
            }
            var end = gpos.End;
            // Offsets here are relative to the structure holding them: the list to the table, a
            // lookup to the list, and a subtable to its lookup.
            var list = gpos.Offset + U16(gpos.Offset + 8);
            Inside("GPOS", list, 2, end, "the lookup list");
            var lookups = U16(list);
            Inside("GPOS", list, 2 + 2 * lookups, end, "the lookup list");
            for (var i = 0; i < lookups; i++)
            {
                var lookup = list + U16(list + 2 + 2 * i);
                Inside("GPOS", lookup, 6, end, $"lookup {i}");
                // Type 2 is pair adjustment, the form kerning takes here; lookups of other types
                // get only their header checked.
                if (U16(lookup) != 2)
                {
                    continue;
                }
                var subtables = U16(lookup + 4);
                Inside("GPOS", lookup, 6 + 2 * subtables, end, $"lookup {i}");
                for (var s = 0; s < subtables; s++)
                {
                    CheckPairAdjustment(lookup + U16(lookup + 6 + 2 * s), end, $"lookup {i} subtable {s}");
                }
            }
        }

        private void CheckPairAdjustment(int table, int end, string name)
        {
            Inside("GPOS", table, 8, end, name);
            var format = U16(table);
            // The coverage table is checked before the value formats are looked at, so a broken
            // one is refused even in a subtable that is then skipped.
            var coverage = CheckCoverage(table + U16(table + 2), end, name);
            // The reader only uses pairs that adjust the first glyph's advance (value formats 4 and 0).
            if (U16(table + 4) != 4 || U16(table + 6) != 0)
            {
                return;
            }
            if (format == 1)
            {
                Inside("GPOS", table, 10, end, name);
                var sets = U16(table + 8);
                Inside("GPOS", table, 10 + 2 * sets, end, name);
                // A coverage index selects a pair set, so the highest must be below the set count:
                // with 3 sets, 2 passes and 3 fails. An empty coverage gives -1 and passes.
                if (coverage >= sets)
                {
                    throw Bad("GPOS", $"{name}: its coverage reaches pair set {coverage} of {sets}");
                }
                for (var i = 0; i < sets; i++)
                {
                    var set = table + U16(table + 10 + 2 * i);
                    Inside("GPOS", set, 2, end, $"{name} pair set {i}");
                    // A pair takes 4 bytes: the second glyph and the single 16-bit advance that
                    // the accepted value formats leave.
                    Inside("GPOS", set, 2 + 4 * U16(set), end, $"{name} pair set {i}");
                }
            }
            else if (format == 2)
            {
                Inside("GPOS", table, 16, end, name);
                CheckClasses(table + U16(table + 8), end, name);
                CheckClasses(table + U16(table + 10), end, name);
                // The records form a grid of first classes by second classes with one 2-byte value
                // per cell. The 2L forces 64-bit arithmetic, as two large 16-bit counts would
                // overflow an int.
                Inside("GPOS", table, 16 + 2L * U16(table + 12) * U16(table + 14), end, $"{name} class records");
            }
        }

        /// <summary>Checks a coverage table; returns the highest coverage index it can give (-1 for none).</summary>
        private int CheckCoverage(int table, int end, string name)
        {
            Inside("GPOS", table, 4, end, $"{name} coverage");
            var format = U16(table);
            var count = U16(table + 2);
            if (format == 1)
            {
                Inside("GPOS", table, 4 + 2 * count, end, $"{name} coverage");
                // Format 1 lists single glyphs, and a glyph's position in the list is its index.
                return count - 1;
            }
            if (format == 2)
            {
                Inside("GPOS", table, 4 + 6 * count, end, $"{name} coverage");
                var highest = -1;
                for (var r = 0; r < count; r++)
                {
                    var at = table + 4 + 6 * r;
                    int first = U16(at), last = U16(at + 2), index = U16(at + 4);
                    if (last >= first)
                    {
                        // Indices rise by one along a range: glyphs 10 to 14 starting at index 3
                        // reach 3 + 14 - 10 = 7. Reversed ranges match no glyph and are left out.
                        highest = Math.Max(highest, index + last - first);
                    }
                }
                return highest;
            }
            throw Bad("GPOS", $"{name}: unknown coverage format {format}");
        }

        private void CheckClasses(int table, int end, string name)
        {
            Inside("GPOS", table, 4, end, $"{name} class definition");
            var format = U16(table);
            if (format == 1)
            {
                Inside("GPOS", table, 6, end, $"{name} class definition");
                // Format 1 gives one 2-byte class for each consecutive glyph, with the count at
                // offset 4.
                Inside("GPOS", table, 6 + 2 * U16(table + 4), end, $"{name} class definition");
            }
            else if (format == 2)
            {
                // Format 2 uses 6-byte records: first glyph, last glyph and class.
                Inside("GPOS", table, 4 + 6 * U16(table + 2), end, $"{name} class definition");
            }
            else
            {
                throw Bad("GPOS", $"{name}: unknown class definition format {format}");
            }
        }

        private void CheckKerning(Table kern)
        {
            // The subtable count is at offset 2. With none there is nothing to check, and the
            // table passes if its 4-byte header is whole.
            if (kern.Length < 4 || U16(kern.Offset + 2) == 0)
            {
                if (kern.Length < 4)
                {
                    throw Bad("kern", "shorter than its header");
                }
                return;
            }
            if (kern.Length < 10)
            {
                throw Bad("kern", "shorter than its first subtable's header");
            }
            // Only a first subtable whose coverage field is exactly 1, plain horizontal pairs in
            // format 0, has its pairs checked; others pass here.
            if (U16(kern.Offset + 8) != 1)
            {
                return;
            }
            // Pairs start at byte 18 and take 6 bytes each, so 100 pairs need 618 bytes. The
            // length test comes first so that the count at offset 10 is read from within the
            // table.
            if (kern.Length < 18 || 18L + 6L * U16(kern.Offset + 10) > kern.Length)
            {
                throw Bad("kern", "its pairs run past the table");
            }
        }

        /// <summary>
        /// Expects a tag that ReadDirectory has required, since a missing key would throw from the
        /// dictionary. Callers may read the first minLength bytes of the result without further
        /// range checks.
        /// </summary>
        private Table Need(string tag, int minLength)
        {
            var t = tables[tag];
            if (t.Length < minLength)
            {
                throw Bad(tag, $"{t.Length} bytes are shorter than its {minLength}-byte header");
            }
            return t;
        }

        /// <summary>
        /// Takes 64-bit values so the sum cannot wrap. A block that ends exactly at the end passes.
        /// </summary>
        private void Within(long at, long length, int end, int glyph, string what)
        {
            if (at + length > end)
            {
                throw Bad("glyf", $"glyph {glyph}: {what} run past the glyph's end");
            }
        }

        /// <summary>
        /// The counterpart of Within for whole tables, naming the table in the message instead of a
        /// glyph.
        /// </summary>
        private static void Inside(string tag, long at, long length, int end, string what)
        {
            if (at + length > end)
            {
                throw Bad(tag, $"{what} runs past the table");
            }
        }

        /// <summary>
        /// Returns an int so offsets can be computed without casts. Reading past the array raises
        /// ArgumentOutOfRangeException, which Check turns into InvalidDataException.
        /// </summary>
        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(at));

        private int S16(int at) => BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(at));

        private string Tag(int at)
        {
            Span<char> c = stackalloc char[4];
            for (var i = 0; i < 4; i++)
            {
                var b = data[at + i];
                // Bytes outside printable ASCII become '?', which keeps the tag readable in error
                // messages.
                c[i] = b is >= 0x20 and < 0x7F ? (char)b : '?';
            }
            return new string(c);
        }

        /// <summary>
        /// Returns the exception for the caller to throw, so the compiler sees that the path ends
        /// there; CheckCoverage needs this to close without a return value.
        /// </summary>
        private static InvalidDataException Bad(string tag, string message) => new($"the '{tag}' table: {message}");
    }
}

/*
 * Builds a complete TrueType font in memory from a Random. Build makes the glyph outlines first,
 * because the glyf and loca tables both derive from that one list and must agree on its order and
 * lengths, then has one method write each table and Sfnt join them behind a directory. All numbers
 * are big-endian, written through Short or BinaryPrimitives. The layout stays well formed, while
 * the glyph counts, metrics and component references may contradict the tables they describe.
 */
using System.Buffers.Binary;

namespace VornFuzz.Targets;

/// <summary>
/// Small TrueType fonts of random glyphs: the tables a rasteriser reads (head, hhea, maxp, hmtx,
/// cmap, loca, glyf), each in its real layout, with counts, offsets and coordinates chosen at random
/// and now and then pushed to their limits. The characters from 'A' on map to the glyphs from 1.
/// </summary>
internal static class TrueTypeBuilder
{
    public const char FirstCharacter = 'A';

    public static byte[] Build(Random random)
    {
        int glyphs = 1 + random.Next(16);
        // Usually a power of two from 16 to 16384, and one time in eight any value that fits the
        // unsigned 16-bit field.
        int unitsPerEm = random.Next(8) == 0 ? random.Next(1, 65536) : 1 << random.Next(4, 15);
        var outlines = new List<byte[]>();
        for (int g = 0; g < glyphs; g++)
        {
            // Glyph 0 is always a simple outline; later ones are composites one time in six.
            outlines.Add(g > 0 && random.Next(6) == 0 ? Composite(random, glyphs) : Simple(random, unitsPerEm));
        }
        int ascent = Value(random, unitsPerEm);
        int descent = -Value(random, unitsPerEm / 3 + 1);
        // The table directory must list its tags in ascending byte order, which the ordinal
        // comparer provides.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = CharacterMap(glyphs - 1),
            ["glyf"] = [.. outlines.SelectMany(o => o)],
            ["head"] = Head(unitsPerEm),
            ["hhea"] = HorizontalHeader(random, ascent, descent, random.Next(8) == 0 ? random.Next(65536) : glyphs),
            ["hmtx"] = HorizontalMetrics(random, glyphs, unitsPerEm),
            ["loca"] = Locations(outlines),
            ["maxp"] = MaximumProfile(random.Next(8) == 0 ? random.Next(65536) : glyphs),
        };
        return Sfnt(tables);
    }

    private static byte[] Sfnt(SortedDictionary<string, byte[]> tables)
    {
        // The directory takes 12 bytes plus 16 per table, so with seven tables the first one
        // starts at byte 124. Table offsets count from the start of the font, hence the sum with
        // the body length below.
        int offset = 12 + tables.Count * 16;
        var font = new List<byte>();
        var header = new byte[offset];
        BinaryPrimitives.WriteUInt32BigEndian(header, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(header.AsSpan(4), (ushort)tables.Count);
        int i = 0;
        var body = new List<byte>();
        foreach ((string tag, byte[] table) in tables)
        {
            Span<byte> record = header.AsSpan(12 + i++ * 16, 16);
            System.Text.Encoding.ASCII.GetBytes(tag, record);
            BinaryPrimitives.WriteUInt32BigEndian(record[8..], (uint)(offset + body.Count));
            // The record holds the length without padding. The 54-byte head table is recorded as
            // 54, yet the next table starts 56 bytes after it.
            BinaryPrimitives.WriteUInt32BigEndian(record[12..], (uint)table.Length);
            body.AddRange(table);
            while (body.Count % 4 != 0)
            {
                body.Add(0);
            }
        }
        font.AddRange(header);
        font.AddRange(body);
        return [.. font];
    }

    private static byte[] Simple(Random random, int unitsPerEm)
    {
        int contours = random.Next(5);
        var ends = new List<int>();
        var points = new List<(int X, int Y, bool On)>();
        for (int c = 0; c < contours; c++)
        {
            int count = 1 + random.Next(12);
            for (int p = 0; p < count; p++)
            {
                // Taking off a quarter of the em puts some points at negative coordinates. About a
                // third of the points are off the curve.
                points.Add((Value(random, unitsPerEm) - unitsPerEm / 4, Value(random, unitsPerEm) - unitsPerEm / 4, random.Next(3) != 0));
            }
            // A contour is stored as the index of its last point, counted over the whole glyph:
            // contours of 3 and 4 points give 2 and 6.
            ends.Add(points.Count - 1);
        }
        var glyph = new List<byte>();
        Short(glyph, contours);
        Short(glyph, points.Count == 0 ? 0 : points.Min(p => p.X));
        Short(glyph, points.Count == 0 ? 0 : points.Min(p => p.Y));
        Short(glyph, points.Count == 0 ? 0 : points.Max(p => p.X));
        Short(glyph, points.Count == 0 ? 0 : points.Max(p => p.Y));
        foreach (int end in ends)
        {
            Short(glyph, end);
        }
        // The instruction length is zero, so the flags follow directly.
        Short(glyph, 0);
        foreach ((_, _, bool on) in points)
        {
            // Only the on-curve bit is ever set. With the short-vector, repeat and same-value bits
            // clear, a reader expects one flag per point and a full 16-bit delta for each
            // coordinate.
            glyph.Add(on ? (byte)1 : (byte)0);
        }
        int previous = 0;
        foreach ((int x, _, _) in points)
        {
            // Coordinates are stored as differences from the point before, starting from 0: 100,
            // 40, 90 becomes 100, -60, 50. All x values come before the first y.
            Short(glyph, x - previous);
            previous = x;
        }
        previous = 0;
        foreach ((_, int y, _) in points)
        {
            Short(glyph, y - previous);
            previous = y;
        }
        Align(glyph);
        return [.. glyph];
    }

    // Components may name any glyph, the composite itself and glyphs past the end included.
    private static byte[] Composite(Random random, int glyphs)
    {
        var glyph = new List<byte>();
        // A contour count of -1 marks the glyph as composite; the four random values after it fill
        // the bounding box.
        Short(glyph, -1);
        for (int i = 0; i < 4; i++)
        {
            Short(glyph, random.Next(-2000, 2000));
        }
        int components = 1 + random.Next(3);
        for (int c = 0; c < components; c++)
        {
            const int wordArguments = 0x1;
            const int xyValues = 0x2;
            const int moreComponents = 0x20;
            // All but the last component carry the continuation flag, so three components get
            // 0x23, 0x23 and 0x03. The first two flags announce that the arguments are 16-bit x
            // and y offsets.
            Short(glyph, wordArguments | xyValues | (c < components - 1 ? moreComponents : 0));
            Short(glyph, random.Next(glyphs + 2));
            Short(glyph, random.Next(-500, 500));
            Short(glyph, random.Next(-500, 500));
        }
        Align(glyph);
        return [.. glyph];
    }

    /// <summary>
    /// Writes a cmap with one format 4 subtable, starting at byte 12. Its end codes, start codes,
    /// deltas and range offsets are parallel arrays, so each must hold one entry per segment in the
    /// same order. With 15 mapped glyphs the first segment runs from 'A' to 'O'.
    /// </summary>
    private static byte[] CharacterMap(int mapped)
    {
        // One segment from 'A' to the last mapped character, and the closing segment at 0xFFFF.
        int segments = mapped > 0 ? 2 : 1;
        var table = new List<byte>();
        Short(table, 0);
        Short(table, 1);
        Short(table, 3);
        Short(table, 1);
        table.AddRange(new byte[] { 0, 0, 0, 12 });
        int length = 16 + segments * 8;
        Short(table, 4);
        Short(table, length);
        Short(table, 0);
        Short(table, segments * 2);
        Short(table, 2);
        Short(table, 0);
        Short(table, 0);
        if (mapped > 0)
        {
            Short(table, FirstCharacter + mapped - 1);
        }
        Short(table, 0xFFFF);
        Short(table, 0);
        if (mapped > 0)
        {
            Short(table, FirstCharacter);
        }
        Short(table, 0xFFFF);
        if (mapped > 0)
        {
            // A glyph index is the character plus the delta, modulo 65536: 'A' is 65, and 65 - 64
            // gives glyph 1. The closing segment's delta of 1 turns 0xFFFF into glyph 0.
            Short(table, 1 - FirstCharacter);
        }
        Short(table, 1);
        for (int i = 0; i < segments; i++)
        {
            // A range offset of zero tells the reader to use the delta alone.
            Short(table, 0);
        }
        return [.. table];
    }

    private static byte[] Head(int unitsPerEm)
    {
        var head = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(head, 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(head.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(head.AsSpan(18), (ushort)unitsPerEm);
        // Format 1 declares 32-bit loca offsets and must match what Locations writes.
        BinaryPrimitives.WriteInt16BigEndian(head.AsSpan(50), 1);
        return head;
    }

    private static byte[] HorizontalHeader(Random random, int ascent, int descent, int metrics)
    {
        var hhea = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(hhea, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(4), (short)ascent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(6), (short)descent);
        BinaryPrimitives.WriteInt16BigEndian(hhea.AsSpan(8), (short)random.Next(100));
        BinaryPrimitives.WriteUInt16BigEndian(hhea.AsSpan(34), (ushort)metrics);
        return hhea;
    }

    private static byte[] HorizontalMetrics(Random random, int glyphs, int unitsPerEm)
    {
        var hmtx = new byte[glyphs * 4];
        for (int g = 0; g < glyphs; g++)
        {
            // Each glyph takes four bytes, an advance and a left bearing. A negative Value wraps
            // in the unsigned advance, so -1 is stored as 65535.
            BinaryPrimitives.WriteUInt16BigEndian(hmtx.AsSpan(g * 4), (ushort)Value(random, unitsPerEm));
            BinaryPrimitives.WriteInt16BigEndian(hmtx.AsSpan(g * 4 + 2), (short)random.Next(-100, 100));
        }
        return hmtx;
    }

    /// <summary>
    /// Holds one entry more than there are glyphs, because a glyph's size is the next offset minus
    /// its own. Outlines of 12 and 20 bytes give 0, 12, 32.
    /// </summary>
    private static byte[] Locations(List<byte[]> outlines)
    {
        var loca = new byte[(outlines.Count + 1) * 4];
        int offset = 0;
        for (int g = 0; g <= outlines.Count; g++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(loca.AsSpan(g * 4), (uint)offset);
            offset += g < outlines.Count ? outlines[g].Length : 0;
        }
        return loca;
    }

    private static byte[] MaximumProfile(int glyphs)
    {
        var maxp = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(maxp, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(4), (ushort)glyphs);
        // The limits cover what Simple and Composite produce: at most 48 points, 4 contours and 3
        // components in a glyph.
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(6), 256);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(8), 64);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(14), 2);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(28), 4);
        BinaryPrimitives.WriteUInt16BigEndian(maxp.AsSpan(30), 4);
        return maxp;
    }

    // Mostly within the em, sometimes anywhere a 16-bit field reaches.
    private static int Value(Random random, int scale) =>
        random.Next(16) == 0 ? random.Next(short.MinValue, short.MaxValue + 1) : random.Next(Math.Max(1, Math.Min(scale, short.MaxValue)));

    /// <summary>
    /// Keeps the low 16 bits, high byte first, so negative numbers come out in two's complement:
    /// -64 becomes FF C0.
    /// </summary>
    private static void Short(List<byte> to, int value)
    {
        to.Add((byte)(value >> 8));
        to.Add((byte)value);
    }

    /// <summary>
    /// Padding each outline to a multiple of four keeps every glyph aligned once they are joined in
    /// glyf.
    /// </summary>
    private static void Align(List<byte> to)
    {
        while (to.Count % 4 != 0)
        {
            to.Add(0);
        }
    }
}

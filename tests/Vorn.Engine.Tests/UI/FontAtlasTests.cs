/*
 * Corrupts copies of the demo font, or builds a font that cannot be read, and checks how text
 * drawing copes: texts keep their vertex count, unreadable glyphs are dropped, and problems appear
 * as log lines that name the font. Record finds a table's entry in the font's directory, Table
 * turns that entry into a writable span, and Damaged uses both to spoil one chosen table. The
 * tests then load the bytes through Font.FromBytes, put them into texts made by Label or ask
 * FontAtlas directly, and read the log of the UiScene's harness. One test replaces the static
 * Font.Fallback and must put it back.
 */
using System.Buffers.Binary;
using VornEngine.Content;
using VornEngine.Tests.Content;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class FontAtlasTests
{
    /// <summary>
    /// Has 24 characters, so an intact mesh holds 24 * 4 = 96 vertices.
    /// </summary>
    private const string Sample = "Welcome to Vorn, Wavy AV";

    /// <summary>
    /// Each value selects one branch of Damaged. A value without a branch there would return an
    /// unharmed copy and its test case would prove nothing, so a new value needs a branch and an
    /// InlineData line as well.
    /// </summary>
    public enum Damage
    {
        LocaOffsetByte,
        LocaEntries,
        GlyfBytes,
        GlyfContourCounts,
        HorizontalMetricsCount,
        GlyphCount,
        CharacterMap,
    }

    // Each damage leaves the table directory inside the file, so the font is accepted as an asset
    // and the damage reaches the glyph reader, where it used to end the process.
    [Theory]
    [InlineData(Damage.LocaOffsetByte)]
    [InlineData(Damage.LocaEntries)]
    [InlineData(Damage.GlyfBytes)]
    [InlineData(Damage.GlyfContourCounts)]
    [InlineData(Damage.HorizontalMetricsCount)]
    [InlineData(Damage.GlyphCount)]
    [InlineData(Damage.CharacterMap)]
    public void ADamagedFontDrawsWhatItCanAndOnlyReportsErrors(Damage damage)
    {
        using var ui = new UiScene(600, 300);
        Font font = Font.FromBytes("damaged", Damaged(damage));
        Text text = Label(ui, font, Sample, 20);
        Text big = Label(ui, font, Sample, 90);
        ui.Step();
        // Switching to bold after the first frame makes the atlas read the damaged outlines again
        // for another style.
        big.FontStyle = FontStyle.Bold;
        ui.Step();

        // A glyph that cannot be read still takes its four vertices, so the count depends on the
        // string alone and not on how much of the font survived.
        Assert.Equal(Sample.Length * 4, text.Mesh.VertexCount);
        Assert.Equal(Sample.Length * 4, big.Mesh.VertexCount);
        // Also passes on an empty log: damage may go unreported, but a line that does appear must
        // name this font.
        Assert.All(ui.Harness.Log, line => Assert.Contains("font \"damaged\"", line));
    }

    [Fact]
    public void AFontWithoutUsableUnitsIsRefusedWhole()
    {
        byte[] bytes = UiScene.DemoFont.Bytes.ToArray();
        // Offset 18 of the head table holds the units per em, the divisor for scaling outlines.
        // With zero there no glyph can be scaled, so the font is refused as a whole and not glyph
        // by glyph.
        BinaryPrimitives.WriteUInt16BigEndian(Table(bytes, "head")[18..], 0);
        using var ui = new UiScene(400, 200);
        Text text = Label(ui, Font.FromBytes("no units", bytes), "Hello", 20);
        ui.Step();

        Assert.Equal(0, text.Mesh.VertexCount);
        Assert.Single(ui.Harness.Log, l => l.Contains("font \"no units\" cannot be read as a TrueType font; texts in it draw nothing"));
    }

    [Fact]
    public void AGlyphSpanningManyTimesThePixelSizeIsDroppedAndReported()
    {
        // A line height of 67 units makes the 1493-unit-tall "A" some twenty pixel sizes tall.
        byte[] bytes = UiScene.DemoFont.Bytes.ToArray();
        // Offsets 4 and 6 of hhea are the ascender and the descender: 60 - (-7) gives the line
        // height of 67. At size 9 the "A" would be about 1493 / 67 * 9, or 200 pixels, tall.
        BinaryPrimitives.WriteInt16BigEndian(Table(bytes, "hhea")[4..], 60);
        BinaryPrimitives.WriteInt16BigEndian(Table(bytes, "hhea")[6..], -7);
        using var ui = new UiScene(400, 200);

        FontAtlas.Glyph tall = FontAtlas.For(Font.FromBytes("tall", bytes))!.GetGlyph('A', 9, bold: false);
        FontAtlas.Glyph plain = FontAtlas.For(UiScene.DemoFont)!.GetGlyph('A', 9, bold: false);

        Assert.False(tall.HasBitmap);
        // Only the bitmap is dropped. The advance is still scaled by the small line height, so it
        // comes out wider than in the unchanged font.
        Assert.True(tall.Advance > plain.Advance);
        Assert.True(plain.HasBitmap);
        Assert.Single(ui.Harness.Log, l => l.Contains("font \"tall\": the glyph of U+0041 cannot be read"));
    }

    [Fact]
    public void TextInAFontThatCannotBeReadDrawsInTheFallbackFont()
    {
        // Fallback is static and outlives the test, so the old value is kept here and restored in
        // the finally block even when an assertion fails.
        Func<Font?>? before = Font.Fallback;
        Font.Fallback = () => UiScene.DemoFont;
        try
        {
            using var ui = new UiScene(400, 200);
            Font broken = Font.FromBytes("broken", TestFonts.Sfnt(TestFonts.TrueType, (3, 1, "Broken")));
            Text fallen = Label(ui, broken, "Hello", 20);
            Text plain = Label(ui, UiScene.DemoFont, "Hello", 20);
            ui.Step(2);

            Assert.Equal(plain.Mesh.VertexCount, fallen.Mesh.VertexCount);
            for (int i = 0; i < plain.Mesh.VertexCount; i++)
            {
                // Equal texture coordinates show that both texts take the same glyphs from the
                // atlas; equal vertex counts alone would not tell the fonts apart.
                Assert.Equal(plain.Mesh.GetVertex(i).Uv, fallen.Mesh.GetVertex(i).Uv);
            }
            Assert.True(fallen.PreferredWidth > 0);
            Assert.Single(ui.Harness.Log, l => l.Contains("font \"broken\" cannot be read as a TrueType font; texts in it draw in \"DejaVuSans\""));
        }
        finally
        {
            Font.Fallback = before;
        }
    }

    /// <summary>
    /// Returns a spoiled copy of the demo font. The table directory stays readable, which lets
    /// Font.FromBytes accept the bytes.
    /// </summary>
    private static byte[] Damaged(Damage damage)
    {
        // ToArray makes a copy, so the demo font shared with other tests stays intact.
        byte[] bytes = UiScene.DemoFont.Bytes.ToArray();
        // The fixed seed gives the same damage on each run, so a failure can be repeated.
        var random = new Random(7);
        switch (damage)
        {
            case Damage.LocaOffsetByte:
                // Bytes 8 to 11 of a record are the table's big-endian offset, and 11 is the
                // lowest of them. Raising it shifts the table by one byte: 0x1200 becomes 0x1201,
                // and glyph offsets are then read across the borders of their entries.
                bytes[Record(bytes, "loca") + 11]++;
                break;
            case Damage.LocaEntries:
                random.NextBytes(Table(bytes, "loca"));
                break;
            case Damage.GlyfBytes:
                Span<byte> glyf = Table(bytes, "glyf");
                for (int i = 0; i < glyf.Length; i += 7)
                {
                    glyf[i] = (byte)random.Next(256);
                }
                break;
            case Damage.GlyfContourCounts:
                // Every glyph claims to be a composite, so each refers to parts of itself or others.
                Span<byte> loca = Table(bytes, "loca");
                Span<byte> outlines = Table(bytes, "glyf");
                // Steps through loca as four-byte offsets into glyf.
                for (int i = 0; i + 4 <= loca.Length; i += 4)
                {
                    int at = (int)BinaryPrimitives.ReadUInt32BigEndian(loca[i..]);
                    // The last loca entry marks the end of the outlines, where no contour count
                    // follows; without this check the write would run past the span.
                    if (at + 2 <= outlines.Length)
                    {
                        BinaryPrimitives.WriteInt16BigEndian(outlines[at..], -1);
                    }
                }
                break;
            case Damage.HorizontalMetricsCount:
                // Offset 34 of hhea counts the horizontal metrics. At four bytes each, 65535 of
                // them claim 262140 bytes.
                BinaryPrimitives.WriteUInt16BigEndian(Table(bytes, "hhea")[34..], ushort.MaxValue);
                break;
            case Damage.GlyphCount:
                // Offset 4 of maxp is the number of glyphs, so glyph indices far beyond the real
                // outlines now count as valid.
                BinaryPrimitives.WriteUInt16BigEndian(Table(bytes, "maxp")[4..], ushort.MaxValue);
                break;
            case Damage.CharacterMap:
                Span<byte> cmap = Table(bytes, "cmap");
                // The first four bytes, version and subtable count, stay intact, so the reader
                // goes on into the scrambled records behind them.
                random.NextBytes(cmap[4..64]);
                break;
        }
        return bytes;
    }

    private static Text Label(UiScene ui, Font font, string value, int size)
    {
        Text text = ui.Add<Text>("label", new Rect(0, 0, 600, 150));
        text.Font = font;
        text.FontSize = size;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Returns the position of the table's directory record, not of the table itself. The directory
    /// starts after a 12-byte header whose bytes 4 and 5 hold the table count, and a record takes
    /// 16 bytes, so the third one lies at 12 + 2 * 16 = 44.
    /// </summary>
    private static int Record(byte[] font, string tag)
    {
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        // The four letters are compared as one big-endian number: "loca" becomes 0x6C6F6361.
        uint wanted = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        for (int i = 0; i < tables; i++)
        {
            if (BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(12 + i * 16)) == wanted)
            {
                return 12 + i * 16;
            }
        }
        throw new InvalidOperationException($"the font has no '{tag}' table");
    }

    /// <summary>
    /// The span is a view into the array, so writing to it changes the font. Offset and length come
    /// from the record, so a table must be fetched before its record is damaged.
    /// </summary>
    private static Span<byte> Table(byte[] font, string tag)
    {
        int record = Record(font, tag);
        int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 8));
        int length = (int)BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(record + 12));
        return font.AsSpan(offset, length);
    }
}

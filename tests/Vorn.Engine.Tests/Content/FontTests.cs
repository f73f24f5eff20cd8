/*
 * Checks how font files are accepted, named and refused. The tests build sfnt images in memory
 * with TestFonts, pass them to Font.FromBytes, and look at the family name or at the exception.
 * Broken inputs come from one intact font that is cloned or sliced, so each case differs from a
 * readable file in one respect.
 */
using System.Buffers.Binary;
using VornEngine.Content;

namespace VornEngine.Tests.Content;

public sealed class FontTests
{
    [Theory]
    [InlineData(TestFonts.TrueType)]
    [InlineData(0x74727565u)]
    [InlineData(0x4F54544Fu)]
    public void EverySfntFlavourIsKeptWithItsFamilyName(uint version)
    {
        byte[] bytes = TestFonts.Sfnt(version, (3, 1, "Vorn Sans"));

        Font font = Font.FromBytes("ui", bytes);

        // Same, not Equal: the font holds the caller's array itself, so a copy made while loading
        // would fail here.
        Assert.Same(bytes, font.Bytes);
        Assert.Equal("Vorn Sans", font.FamilyName);
    }

    [Fact]
    public void ACollectionIsAcceptedAndNamedAfterItsFirstFont()
    {
        Font font = Font.FromBytes("cjk", TestFonts.Collection(TestFonts.Sfnt(TestFonts.TrueType, (0, 3, "Vorn 黑体"))));

        Assert.Equal("Vorn 黑体", font.FamilyName);
    }

    [Theory]
    [InlineData("Macintosh only", "Vorn Mac", new[] { 1 }, new[] { "Vorn Mac" })]
    [InlineData("Unicode wins over Macintosh", "Vorn Win", new[] { 1, 3 }, new[] { "Vorn Mac", "Vorn Win" })]
    [InlineData("no records", null, new int[0], new string[0])]
    public void TheFamilyNameComesFromTheBestReadableRecord(string label, string? expected, int[] platforms, string[] names)
    {
        // Attributes cannot carry tuples, so parallel arrays are zipped into records; platform 3
        // gets encoding 1, the others 0. Empty arrays give a font without name records, which
        // still loads with a null family name.
        byte[] bytes = TestFonts.Sfnt(TestFonts.TrueType, [.. platforms.Zip(names, (p, n) => (p, p == 3 ? 1 : 0, n))]);

        Assert.Equal(expected, Font.FromBytes(label, bytes).FamilyName);
    }

    public static TheoryData<string, byte[], string> BrokenFonts()
    {
        byte[] font = TestFonts.Sfnt(TestFonts.TrueType, (3, 1, "Vorn Sans"));
        byte[] manyTables = (byte[])font.Clone();
        // Bytes 4 and 5 hold the table count. 500 records of 16 bytes after the 12-byte header
        // need 8012 bytes, and this font has 64.
        BinaryPrimitives.WriteUInt16BigEndian(manyTables.AsSpan(4), 500);
        byte[] farTable = (byte[])font.Clone();
        // Byte 20 is the offset field of the single table record, so the directory stays readable
        // and only the table lies outside.
        BinaryPrimitives.WriteUInt32BigEndian(farTable.AsSpan(20), 0xFFFF_FF00);
        byte[] emptyCollection = TestFonts.Collection(font);
        // Byte 8 of a collection holds its font count.
        BinaryPrimitives.WriteUInt32BigEndian(emptyCollection.AsSpan(8), 0);
        return new TheoryData<string, byte[], string>
        {
            { "empty", [], AssetMessages.FontTooShort },
            { "png", [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13], AssetMessages.NotAFont(0x89504E47) },
            { "woff", [.. "wOFF"u8, .. font[4..]], AssetMessages.NotAFont(0x774F4646) },
            { "directory cut off", font[..20], AssetMessages.FontDirectoryPastEnd },
            { "more tables than bytes", manyTables, AssetMessages.FontDirectoryPastEnd },
            { "table past the end", farTable, AssetMessages.FontTablePastEnd("name") },
            { "table cut off", font[..^4], AssetMessages.FontTablePastEnd("name") },
            { "collection without fonts", emptyCollection, AssetMessages.FontDirectoryPastEnd },
            { "collection of a non-font", TestFonts.Collection([.. "wOFF"u8, .. font[4..]]), AssetMessages.NotAFont(0x774F4646) },
        };
    }

    [Theory]
    [MemberData(nameof(BrokenFonts))]
    public void ABrokenFontIsAFormatErrorNamingTheAsset(string name, byte[] bytes, string fault)
    {
        var error = Assert.Throws<AssetFormatException>(() => Font.FromBytes(name, bytes));

        Assert.StartsWith($"asset '{name}': ", error.Message);
        Assert.Contains(fault, error.Message);
    }
}

/*
 * Builds tiny font files in memory, so that tests need no font on disk. Sfnt writes a 12-byte
 * header, one 16-byte table record and the table from NameTable; Collection wraps such a font
 * behind a collection header. Numbers are big-endian, as the format demands. Fields that are not
 * written, such as checksums, stay zero.
 */
using System.Buffers.Binary;
using System.Text;

namespace VornEngine.Tests.Content;

/// <summary>The smallest sfnt files that carry a table directory and, optionally, a 'name' table.</summary>
internal static class TestFonts
{
    public const uint TrueType = 0x00010000;

    /// <summary>A font with one 'name' table holding a family name record per (platform, encoding, text).</summary>
    public static byte[] Sfnt(uint version, params (int Platform, int Encoding, string Text)[] familyNames)
    {
        byte[] name = NameTable(familyNames);
        var font = new byte[12 + 16 + name.Length];
        BinaryPrimitives.WriteUInt32BigEndian(font, version);
        BinaryPrimitives.WriteUInt16BigEndian(font.AsSpan(4), 1);
        "name"u8.CopyTo(font.AsSpan(12));
        // 12 + 16 = 28, where the table begins. Tests overwrite this field at byte 20, so moving
        // it breaks them.
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(20), 28);
        BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(24), (uint)name.Length);
        name.CopyTo(font, 28);
        return font;
    }

    /// <summary>A collection of one font, whose table offsets are shifted to their place in the collection.</summary>
    public static byte[] Collection(byte[] font)
    {
        // Tag, version, font count and a single font offset, four bytes each.
        const int header = 16;
        var file = new byte[header + font.Length];
        "ttcf"u8.CopyTo(file);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(8), 1);
        BinaryPrimitives.WriteUInt32BigEndian(file.AsSpan(12), header);
        font.CopyTo(file, header);
        // Table offsets count from the start of the file, not of the font, so each grows by the
        // header: 28 becomes 44. The font must hold its complete table directory, or the loop runs
        // past the end.
        int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
        for (int i = 0; i < tables; i++)
        {
            Span<byte> offset = file.AsSpan(header + 12 + i * 16 + 8, 4);
            BinaryPrimitives.WriteUInt32BigEndian(offset, BinaryPrimitives.ReadUInt32BigEndian(offset) + header);
        }
        return file;
    }

    private static byte[] NameTable((int Platform, int Encoding, string Text)[] names)
    {
        // Platform 1 text is stored as one byte per character, the others as big-endian UTF-16.
        byte[][] texts = [.. names.Select(n => n.Platform == 1 ? Encoding.Latin1.GetBytes(n.Text) : Encoding.BigEndianUnicode.GetBytes(n.Text))];
        // The texts follow the 6-byte header and the 12-byte records: 18 for one name, 30 for two.
        int storage = 6 + names.Length * 12;
        var table = new byte[storage + texts.Sum(t => t.Length)];
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(2), (ushort)names.Length);
        BinaryPrimitives.WriteUInt16BigEndian(table.AsSpan(4), (ushort)storage);
        int textOffset = 0;
        for (int i = 0; i < names.Length; i++)
        {
            Span<byte> record = table.AsSpan(6 + i * 12, 12);
            BinaryPrimitives.WriteUInt16BigEndian(record, (ushort)names[i].Platform);
            BinaryPrimitives.WriteUInt16BigEndian(record[2..], (ushort)names[i].Encoding);
            // Name ID 1 marks the family name.
            BinaryPrimitives.WriteUInt16BigEndian(record[6..], 1);
            BinaryPrimitives.WriteUInt16BigEndian(record[8..], (ushort)texts[i].Length);
            // Counted from the start of the text storage, not of the table, so the first record
            // has 0.
            BinaryPrimitives.WriteUInt16BigEndian(record[10..], (ushort)textOffset);
            texts[i].CopyTo(table, storage + textOffset);
            textOffset += texts[i].Length;
        }
        return table;
    }
}

using System.Buffers.Binary;
using System.Text;
using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// A TrueType or OpenType font file, kept as its bytes for the text renderer to rasterize. Only the
/// header and table directory are checked here, enough to refuse a file that is not a font.
/// </summary>
public sealed class Font : EngineObject
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint OpenTypeCff = 0x4F54544F; // "OTTO"
    private const uint Collection = 0x74746366; // "ttcf"
    private const uint NameTable = 0x6E616D65; // "name"
    private const int FamilyNameId = 1;

    private byte[] _bytes;

    private Font(string name, byte[] bytes, string? familyName)
    {
        Name = name;
        _bytes = bytes;
        FamilyName = familyName;
    }

    /// <summary>The font file's bytes, the asset's own array (not a copy); do not change it.</summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            return _bytes;
        }
    }

    /// <summary>
    /// Supplies the font that texts draw in when their own font's bytes cannot be read; asked once,
    /// at the first such font. Without it those texts draw nothing.
    /// </summary>
    public static Func<Font?>? Fallback { get; set; }

    /// <summary>The family name from the font's 'name' table (of the first font of a collection), or null when it has none that can be read.</summary>
    public string? FamilyName { get; }

    /// <summary>Checks the sfnt header and table directory and keeps <paramref name="bytes"/> without copying.</summary>
    public static Font FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ReadOnlySpan<byte> data = bytes;
        if (data.Length < 12)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.FontTooShort);
        }
        int fontOffset = 0;
        uint tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (tag == Collection)
        {
            // A collection lists its fonts' offsets; its first font stands for the file.
            long first = data.Length >= 16 && BinaryPrimitives.ReadUInt32BigEndian(data[8..]) > 0
                ? BinaryPrimitives.ReadUInt32BigEndian(data[12..])
                : long.MaxValue;
            if (first > data.Length - 12)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.FontDirectoryPastEnd);
            }
            fontOffset = (int)first;
            tag = BinaryPrimitives.ReadUInt32BigEndian(data[fontOffset..]);
        }
        if (tag is not (TrueTypeVersion or AppleTrueType or OpenTypeCff))
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.NotAFont(tag));
        }
        int tableCount = BinaryPrimitives.ReadUInt16BigEndian(data[(fontOffset + 4)..]);
        int directoryEnd = fontOffset + 12 + tableCount * 16;
        if (directoryEnd > data.Length)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.FontDirectoryPastEnd);
        }
        string? familyName = null;
        for (int i = 0; i < tableCount; i++)
        {
            ReadOnlySpan<byte> record = data.Slice(fontOffset + 12 + i * 16, 16);
            uint tableTag = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.FontTablePastEnd(TagText(tableTag)));
            }
            if (tableTag == NameTable)
            {
                familyName = ReadFamilyName(data.Slice((int)offset, (int)length));
            }
        }
        return new Font(name, bytes, familyName);
    }

    private protected override void OnObjectDestroyed() => _bytes = [];

    /// <summary>
    /// Prefers a Unicode record (Windows or Unicode platform, UTF-16 big-endian) and falls back to a
    /// Macintosh Roman one read as Latin-1. A malformed table only means there is no name.
    /// </summary>
    private static string? ReadFamilyName(ReadOnlySpan<byte> table)
    {
        if (table.Length < 6)
        {
            return null;
        }
        int count = BinaryPrimitives.ReadUInt16BigEndian(table[2..]);
        int storage = BinaryPrimitives.ReadUInt16BigEndian(table[4..]);
        string? fallback = null;
        for (int i = 0; i < count && 6 + (i + 1) * 12 <= table.Length; i++)
        {
            ReadOnlySpan<byte> record = table.Slice(6 + i * 12, 12);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int nameId = BinaryPrimitives.ReadUInt16BigEndian(record[6..]);
            int length = BinaryPrimitives.ReadUInt16BigEndian(record[8..]);
            int start = storage + BinaryPrimitives.ReadUInt16BigEndian(record[10..]);
            if (nameId != FamilyNameId || length == 0 || start + length > table.Length)
            {
                continue;
            }
            ReadOnlySpan<byte> text = table.Slice(start, length);
            if (platform is 0 or 3)
            {
                return Encoding.BigEndianUnicode.GetString(text);
            }
            if (platform == 1 && encoding == 0)
            {
                fallback ??= Encoding.Latin1.GetString(text);
            }
        }
        return fallback;
    }

    private static string TagText(uint tag) =>
        string.Create(4, tag, static (chars, t) =>
        {
            for (int i = 0; i < 4; i++)
            {
                char c = (char)((t >> (24 - i * 8)) & 0xFF);
                chars[i] = c is >= ' ' and <= '~' ? c : '?';
            }
        });
}

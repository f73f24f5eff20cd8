namespace VornFuzz.Targets;

/// <summary>
/// The protobuf wire format written by hand, independent of the codec under test, so generated
/// descriptors and messages cannot share a fault with the reader they feed.
/// </summary>
internal sealed class ProtoWriter
{
    private readonly List<byte> _bytes = [];

    public ProtoWriter Varint(int field, ulong value) => Tag(field, 0).Raw(value);

    public ProtoWriter Fixed64(int field, ulong value)
    {
        Tag(field, 1);
        for (int i = 0; i < 8; i++)
        {
            _bytes.Add((byte)(value >> (i * 8)));
        }
        return this;
    }

    public ProtoWriter Fixed32(int field, uint value)
    {
        Tag(field, 5);
        for (int i = 0; i < 4; i++)
        {
            _bytes.Add((byte)(value >> (i * 8)));
        }
        return this;
    }

    public ProtoWriter Bytes(int field, byte[] value)
    {
        Tag(field, 2).Raw((ulong)value.Length);
        _bytes.AddRange(value);
        return this;
    }

    public ProtoWriter Text(int field, string value) => Bytes(field, System.Text.Encoding.UTF8.GetBytes(value));

    public ProtoWriter Message(int field, ProtoWriter value) => Bytes(field, value.ToArray());

    public byte[] ToArray() => [.. _bytes];

    private ProtoWriter Tag(int field, int wireType) => Raw(((ulong)(uint)field << 3) | (uint)wireType);

    private ProtoWriter Raw(ulong value)
    {
        while (value >= 0x80)
        {
            _bytes.Add((byte)(value | 0x80));
            value >>= 7;
        }
        _bytes.Add((byte)value);
        return this;
    }
}

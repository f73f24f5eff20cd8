using System.Buffers.Binary;

namespace VornEngine.Protobuf;

/// <summary>
/// Reads the wire format from a span. Every read checks the bytes left first, so that a truncated or lying
/// input ends in a <see cref="ProtoException"/> and no read allocates more than the input holds.
/// </summary>
internal ref struct WireReader
{
    /// <summary>Groups nest without length prefixes; skipping them is bounded like message nesting.</summary>
    private const int MaxGroupDepth = 100;

    private readonly ReadOnlySpan<byte> data;
    private readonly string typeName;
    private int position;

    public WireReader(ReadOnlySpan<byte> data, string typeName)
    {
        this.data = data;
        this.typeName = typeName;
        position = 0;
    }

    public readonly bool AtEnd => position >= data.Length;

    /// <summary>Reads a tag, checking that the field number and wire type are ones the format allows.</summary>
    public (int Number, int WireType) ReadTag()
    {
        ulong tag = ReadVarint();
        ulong number = tag >> 3;
        if (number is 0 or > 0x1FFF_FFFF)
        {
            throw new ProtoException(ProtoErrors.BadFieldNumber(typeName, number));
        }

        int wireType = (int)(tag & 7);
        if (wireType > WireType.Fixed32)
        {
            throw new ProtoException(ProtoErrors.BadWireType(typeName, (int)number, wireType));
        }

        return ((int)number, wireType);
    }

    public ulong ReadVarint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (position >= data.Length)
            {
                throw new ProtoException(ProtoErrors.Truncated(typeName, "a varint"));
            }

            byte b = data[position++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }

        throw new ProtoException(ProtoErrors.VarintTooLong(typeName));
    }

    public uint ReadFixed32() => BinaryPrimitives.ReadUInt32LittleEndian(Take(4, "a 32-bit value"));

    public ulong ReadFixed64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8, "a 64-bit value"));

    /// <summary>Reads a length prefix and returns the bytes it covers, refusing a length beyond the input.</summary>
    public ReadOnlySpan<byte> ReadLengthDelimited()
    {
        ulong length = ReadVarint();
        int left = data.Length - position;
        if (length > (ulong)left)
        {
            throw new ProtoException(ProtoErrors.LengthBeyondInput(typeName, length, left));
        }

        return Take((int)length, "a length-delimited value");
    }

    /// <summary>Skips the value of a field this reader does not know.</summary>
    public void Skip(int number, int wireType) => Skip(number, wireType, 0);

    private void Skip(int number, int wireType, int groupDepth)
    {
        switch (wireType)
        {
            case WireType.Varint:
                ReadVarint();
                break;
            case WireType.Fixed64:
                Take(8, "a 64-bit value");
                break;
            case WireType.Len:
                ReadLengthDelimited();
                break;
            case WireType.Fixed32:
                Take(4, "a 32-bit value");
                break;
            case WireType.StartGroup:
                if (groupDepth >= MaxGroupDepth)
                {
                    throw new ProtoException(ProtoErrors.TooDeep(typeName, MaxGroupDepth));
                }

                while (true)
                {
                    if (AtEnd)
                    {
                        throw new ProtoException(ProtoErrors.Truncated(typeName, "a group"));
                    }

                    var (innerNumber, innerWireType) = ReadTag();
                    if (innerWireType == WireType.EndGroup)
                    {
                        if (innerNumber != number)
                        {
                            throw new ProtoException(ProtoErrors.UnmatchedGroupEnd(typeName, innerNumber));
                        }

                        break;
                    }

                    Skip(innerNumber, innerWireType, groupDepth + 1);
                }

                break;
            default:
                throw new ProtoException(ProtoErrors.UnmatchedGroupEnd(typeName, number));
        }
    }

    private ReadOnlySpan<byte> Take(int count, string what)
    {
        if (data.Length - position < count)
        {
            throw new ProtoException(ProtoErrors.Truncated(typeName, what));
        }

        var slice = data.Slice(position, count);
        position += count;
        return slice;
    }
}

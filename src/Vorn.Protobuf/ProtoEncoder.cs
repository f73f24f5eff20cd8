/*
 * Serializes a ProtoMessage by walking its entries, looking up each name in the ProtoMessageType
 * and writing the value as a map, a list or a single value. Numeric kinds are first reduced to a
 * ulong by Payload and then written by WritePayload in the width that WireTypeOf gives. Nested
 * messages, map entries and packed runs are written straight into the shared writer, and their
 * length is inserted in front afterwards. Errors are thrown midway and leave a partly filled
 * writer, so its bytes are usable only after the outermost call returns.
 */
using System.Collections;
using System.Text;
using System.Text.Unicode;

namespace VornEngine.Protobuf;

/// <summary>Writes message values field by field, converting each value to the kind its field declares.</summary>
internal static class ProtoEncoder
{
    /// <summary>
    /// Fields go out in the order the message enumerates them, not by field number. A name the type
    /// lacks is an error here, whereas the decoder skips unknown numbers.
    /// </summary>
    public static void WriteMessage(WireWriter writer, ProtoMessageType type, ProtoMessage message, int depth)
    {
        if (depth >= ProtoCodec.MaxDepth)
        {
            throw new ProtoException(ProtoErrors.TooDeep(type.FullName, ProtoCodec.MaxDepth));
        }

        foreach (var (name, value) in message)
        {
            if (!type.TryGetField(name, out var field))
            {
                throw new ProtoException(ProtoErrors.UnknownField(type.FullName, name));
            }

            // A map is also a repeated field in wire terms, so it has to be recognized first;
            // WriteRepeated expects a list.
            if (field.IsMap)
            {
                WriteMap(writer, field, value, depth);
            }
            else if (field.IsRepeated)
            {
                WriteRepeated(writer, field, value, depth);
            }
            else
            {
                // With presence, an explicit 0 is written so that the reader can tell it from an
                // unset field; without presence, an int32 of 0 produces no bytes.
                WriteSingle(writer, field, value, depth, alwaysWrite: field.HasPresence);
            }
        }
    }

    /// <summary>Maps a declared type to the wire type its values are written with.</summary>
    public static int WireTypeOf(ProtoFieldType type) => type switch
    {
        ProtoFieldType.Double or ProtoFieldType.Fixed64 or ProtoFieldType.SFixed64 => WireType.Fixed64,
        ProtoFieldType.Float or ProtoFieldType.Fixed32 or ProtoFieldType.SFixed32 => WireType.Fixed32,
        ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message => WireType.Len,
        ProtoFieldType.Group => WireType.StartGroup,
        _ => WireType.Varint,
    };

    /// <summary>
    /// Writes one tagged value, or nothing if it is a default and alwaysWrite is false. Conversion
    /// comes before the tag for scalars, so a wrong kind or an out-of-range value throws even when
    /// nothing would have been written.
    /// </summary>
    private static void WriteSingle(WireWriter writer, ProtoField field, object? value, int depth, bool alwaysWrite)
    {
        if (ProtoField.IsPackable(field.Type))
        {
            ulong payload = Payload(field, value);

            // Every numeric kind's default value has an all-zero payload, and only the default has one.
            if (payload == 0 && !alwaysWrite)
            {
                // Negative zero is not dropped here: -0.0 has its sign bit set, so its payload is
                // not 0.
                return;
            }

            writer.WriteTag(field.Number, WireTypeOf(field.Type));
            WritePayload(writer, field.Type, payload);
            return;
        }

        switch (field.Type)
        {
            case ProtoFieldType.String:
            case ProtoFieldType.Bytes:
                byte[] bytes = field.Type == ProtoFieldType.String ? StringBytes(field, value) : BytesBytes(field, value);
                if (bytes.Length == 0 && !alwaysWrite)
                {
                    return;
                }

                writer.WriteTag(field.Number, WireType.Len);
                writer.WriteBytes(bytes);
                return;
            case ProtoFieldType.Message:
                if (value is not ProtoMessage nested)
                {
                    throw new ProtoException(ProtoErrors.WrongKind(field, "a message", value));
                }

                // An empty message is written whatever alwaysWrite says, since its being there
                // carries meaning; for field 1 that is 0A 00.
                writer.WriteTag(field.Number, WireType.Len);
                // Marks the spot right after the tag. The body's size is unknown until it has been
                // written, so InsertLengthPrefix then puts the length there: a 5-byte body in
                // field 3 gives 1A 05 and the body.
                int start = writer.Position;
                WriteMessage(writer, field.MessageType!, nested, depth + 1);
                writer.InsertLengthPrefix(start);
                return;
            default:
                throw new ProtoException(ProtoErrors.GroupNotSupported(field));
        }
    }

    private static void WriteRepeated(WireWriter writer, ProtoField field, object value, int depth)
    {
        // A byte array implements IList too, so without the second test it would be taken for a
        // list of numbers.
        if (value is not IList list || value is byte[])
        {
            throw new ProtoException(ProtoErrors.WrongKind(field, "a list", value));
        }

        if (field.IsPacked)
        {
            // An empty list leaves no trace in the bytes, so the field is absent after decoding.
            if (list.Count == 0)
            {
                return;
            }

            writer.WriteTag(field.Number, WireType.Len);
            int start = writer.Position;
            foreach (object? item in list)
            {
                // Zeros are written like any other element because position counts: [0, 5] in
                // field 4 gives 22 02 00 05. A null element throws in the conversion.
                WritePayload(writer, field.Type, Payload(field, item));
            }

            writer.InsertLengthPrefix(start);
            return;
        }

        foreach (object? item in list)
        {
            // Omitting defaults here would shorten the list: ["a", ""] would come back with one
            // element.
            WriteSingle(writer, field, item, depth, alwaysWrite: true);
        }
    }

    private static void WriteMap(WireWriter writer, ProtoField field, object value, int depth)
    {
        if (value is not IDictionary map)
        {
            throw new ProtoException(ProtoErrors.WrongKind(field, "a dictionary", value));
        }

        var entryType = field.MessageType!;
        if (!entryType.TryGetField(1, out var keyField) || !entryType.TryGetField(2, out var valueField))
        {
            throw new ProtoException(ProtoErrors.UnresolvedTypeName(field));
        }

        // Each entry becomes a length-delimited message with the key as field 1 and the value as
        // field 2: {"a": 1} in a string-to-int32 map numbered 2 gives 12 05 0A 01 61 10 01.
        foreach (DictionaryEntry entry in map)
        {
            writer.WriteTag(field.Number, WireType.Len);
            int start = writer.Position;

            // An entry is an ordinary message, so a default key or value is left out like any default;
            // the reader supplies it again, and the bytes match Google.Protobuf's.
            if (entry.Value is null)
            {
                throw new ProtoException(ProtoErrors.WrongKind(valueField, "a value", null));
            }

            // The entry takes up one level, so a message value inside it is written at depth + 2,
            // the same count as in ProtoDecoder.ReadMapEntry.
            WriteSingle(writer, keyField, entry.Key, depth + 1, alwaysWrite: keyField.HasPresence);
            WriteSingle(writer, valueField, entry.Value, depth + 1, alwaysWrite: valueField.HasPresence);
            writer.InsertLengthPrefix(start);
        }
    }

    /// <summary>
    /// The cast to uint loses nothing, because Payload leaves the upper 32 bits zero for fixed32,
    /// sfixed32 and float.
    /// </summary>
    private static void WritePayload(WireWriter writer, ProtoFieldType type, ulong payload)
    {
        switch (WireTypeOf(type))
        {
            case WireType.Fixed32:
                writer.WriteFixed32((uint)payload);
                break;
            case WireType.Fixed64:
                writer.WriteFixed64(payload);
                break;
            default:
                writer.WriteVarint(payload);
                break;
        }
    }

    /// <summary>
    /// Converts a numeric, boolean or enum value to the bits written for it: the varint value for varint
    /// kinds (sign-extended or zigzag-encoded as the type says), or the little-endian bits of fixed kinds.
    /// </summary>
    private static ulong Payload(ProtoField field, object? value)
    {
        switch (field.Type)
        {
            case ProtoFieldType.Int32:
            case ProtoFieldType.SFixed32:
                // An int32 is sign-extended to 64 bits, so -1 takes ten varint bytes; an sfixed32
                // goes through uint, which keeps the upper half clear for its four bytes.
                return field.Type == ProtoFieldType.SFixed32 ? (uint)ToInt32(field, value) : (ulong)(long)ToInt32(field, value);
            case ProtoFieldType.SInt32:
            {
                int v = ToInt32(field, value);
                // Zigzag keeps small negative numbers short: for -2, (-4) ^ (-1) = 3. The uint
                // cast stops a result with the top bit set from being sign-extended to ten bytes.
                return (uint)((v << 1) ^ (v >> 31));
            }

            case ProtoFieldType.Int64:
            case ProtoFieldType.SFixed64:
                return (ulong)ToInt64(field, value);
            case ProtoFieldType.SInt64:
            {
                long v = ToInt64(field, value);
                return (ulong)((v << 1) ^ (v >> 63));
            }

            case ProtoFieldType.UInt32:
            case ProtoFieldType.Fixed32:
            {
                ulong v = ToUInt64(field, value);
                // ToUInt64 has already refused negatives and fractions, so just the upper bound is
                // left to check.
                return v <= uint.MaxValue ? v : throw new ProtoException(ProtoErrors.OutOfRange(field, v));
            }

            case ProtoFieldType.UInt64:
            case ProtoFieldType.Fixed64:
                return ToUInt64(field, value);
            case ProtoFieldType.Float:
                // Narrowing to float rounds to the nearest float value, so a double such as 0.1
                // does not come back exactly.
                return BitConverter.SingleToUInt32Bits((float)ToDouble(field, value));
            case ProtoFieldType.Double:
                return BitConverter.DoubleToUInt64Bits(ToDouble(field, value));
            case ProtoFieldType.Bool:
                return value is bool b ? (b ? 1UL : 0UL) : throw new ProtoException(ProtoErrors.WrongKind(field, "a boolean", value));
            default:
                return (ulong)(long)EnumNumber(field, value);
        }
    }

    /// <summary>
    /// Takes a declared name or any number that fits an int, declared or not; this accepts both
    /// forms that the decoder produces for enums.
    /// </summary>
    private static int EnumNumber(ProtoField field, object? value)
    {
        if (value is string name)
        {
            return field.EnumType!.TryGetNumber(name, out int number)
                ? number
                : throw new ProtoException(ProtoErrors.UnknownEnumName(field, name));
        }

        return ToInt32(field, value);
    }

    /// <summary>
    /// Every integer kind is widened to long first and then range-checked, so 3000000000 is
    /// reported as out of range and not wrapped.
    /// </summary>
    private static int ToInt32(ProtoField field, object? value)
    {
        long v = ToInt64(field, value);
        return v is >= int.MinValue and <= int.MaxValue ? (int)v : throw new ProtoException(ProtoErrors.OutOfRange(field, v));
    }

    private static long ToInt64(ProtoField field, object? value)
    {
        switch (value)
        {
            case long l:
                return l;
            case int i:
                return i;
            case short s:
                return s;
            case sbyte sb:
                return sb;
            case byte b:
                return b;
            case ushort us:
                return us;
            case uint ui:
                return ui;
            case ulong ul:
                return ul <= long.MaxValue ? (long)ul : throw new ProtoException(ProtoErrors.OutOfRange(field, ul));
            case double or float:
            {
                // Lua numbers arrive as doubles; a whole number converts, a fraction or an overflow does not.
                double d = value is float f ? f : (double)value;
                // The lower bound is -2^63, which is a valid long; the upper bound 2^63 is
                // excluded because it is one more than long.MaxValue. So 3.0 converts and 3.5
                // throws. NaN fails the equality, and the infinities fail the bounds.
                return Math.Floor(d) == d && d >= -9.2233720368547758E18 && d < 9.2233720368547758E18
                    ? (long)d
                    : throw new ProtoException(ProtoErrors.OutOfRange(field, d));
            }

            default:
                throw new ProtoException(ProtoErrors.WrongKind(field, "an integer", value));
        }
    }

    /// <summary>
    /// Handles ulong and floating-point values itself because ToInt64 stops at long.MaxValue: 1E19
    /// is valid here but not there. Other kinds go through ToInt64, and negative results are
    /// refused.
    /// </summary>
    private static ulong ToUInt64(ProtoField field, object? value)
    {
        switch (value)
        {
            case ulong ul:
                return ul;
            case double or float:
            {
                double d = value is float f ? f : (double)value;
                return Math.Floor(d) == d && d >= 0 && d < 1.8446744073709552E19
                    ? (ulong)d
                    : throw new ProtoException(ProtoErrors.OutOfRange(field, d));
            }

            default:
                long v = ToInt64(field, value);
                return v >= 0 ? (ulong)v : throw new ProtoException(ProtoErrors.OutOfRange(field, v));
        }
    }

    /// <summary>
    /// Integers are accepted as well; a long or ulong beyond 2^53 may be rounded to the nearest
    /// double.
    /// </summary>
    private static double ToDouble(ProtoField field, object? value) => value switch
    {
        double d => d,
        float f => f,
        long l => l,
        int i => i,
        ulong ul => ul,
        uint ui => ui,
        short s => s,
        ushort us => us,
        sbyte sb => sb,
        byte b => b,
        _ => throw new ProtoException(ProtoErrors.WrongKind(field, "a number", value)),
    };

    /// <summary>
    /// Valid raw bytes are returned as the same array, without a copy.
    /// </summary>
    private static byte[] StringBytes(ProtoField field, object? value)
    {
        switch (value)
        {
            case string s:
                return Encoding.UTF8.GetBytes(s);
            case byte[] raw:
                // Lua strings are bytes, so the binding may pass them through; they must still be text.
                return Utf8.IsValid(raw) ? raw : throw new ProtoException(ProtoErrors.InvalidUtf8(field));
            default:
                throw new ProtoException(ProtoErrors.WrongKind(field, "a string", value));
        }
    }

    /// <summary>
    /// Raw bytes pass without a UTF-8 check, unlike in StringBytes; a string is stored as its UTF-8
    /// encoding.
    /// </summary>
    private static byte[] BytesBytes(ProtoField field, object? value) => value switch
    {
        byte[] raw => raw,
        string s => Encoding.UTF8.GetBytes(s),
        _ => throw new ProtoException(ProtoErrors.WrongKind(field, "a byte array", value)),
    };
}

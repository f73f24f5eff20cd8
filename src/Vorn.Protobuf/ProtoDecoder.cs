/*
 * Decodes wire bytes into a ProtoMessage under the control of a ProtoMessageType. ReadMessage
 * loops over the tags, looks each number up in the type and stores the result under the field's
 * name; ReadValue decodes one value and calls ReadMessage again for nested messages, while
 * ReadMapEntry handles the two-field messages that make up a map. Numeric kinds share one path:
 * the raw bits are read as a ulong, and FromPayload turns them into the object stored. The depth
 * argument is handed down through these calls and is what limits recursion.
 */
using System.Text;

namespace VornEngine.Protobuf;

/// <summary>Reads message values from the wire, producing the value kinds <see cref="ProtoMessage"/> documents.</summary>
internal static class ProtoDecoder
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// Decodes fields into <paramref name="message"/>. A message field that occurs twice is merged into the
    /// first occurrence, as the format prescribes; other singular fields keep the last value.
    /// </summary>
    public static ProtoMessage ReadMessage(ReadOnlySpan<byte> data, ProtoMessageType type, int depth, ProtoMessage message)
    {
        // The outermost message has depth 0, so depths 0 to 99 pass and the 101st nested level
        // throws.
        if (depth >= ProtoCodec.MaxDepth)
        {
            throw new ProtoException(ProtoErrors.TooDeep(type.FullName, ProtoCodec.MaxDepth));
        }

        var reader = new WireReader(data, type.FullName);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            // No group is opened in this loop: a declared group field throws in ReadValue and an
            // unknown one goes to Skip with its number. An end tag seen here therefore has no
            // start.
            if (wireType == WireType.EndGroup)
            {
                throw new ProtoException(ProtoErrors.UnmatchedGroupEnd(type.FullName, number));
            }

            if (!type.TryGetField(number, out var field))
            {
                reader.Skip(number, wireType);
                continue;
            }

            // Maps come before repeated fields because a map travels as repeated entry messages
            // and would otherwise end up as a list of entries.
            if (field.IsMap)
            {
                CheckWireType(field, wireType, WireType.Len);
                var map = GetOrAdd<Dictionary<object, object>>(message, field.Name);
                var (key, value) = ReadMapEntry(reader.ReadLengthDelimited(), field, depth + 1);
                // When a key occurs again, the later entry replaces the earlier value.
                map[key] = value;
            }
            else if (field.IsRepeated)
            {
                var list = GetOrAdd<List<object>>(message, field.Name);

                // Packed and unpacked runs are both accepted whatever the declaration says, so that a
                // field can change between them without breaking readers.
                if (wireType == WireType.Len && ProtoField.IsPackable(field.Type))
                {
                    // Elements of a packed run carry no tags, so the wire type comes from the
                    // declared type, and the run ends with its slice. The bytes 01 02 for an int32
                    // field add 1 and 2; an empty run still leaves an empty list, because GetOrAdd
                    // has already stored it.
                    var run = new WireReader(reader.ReadLengthDelimited(), type.FullName);
                    while (!run.AtEnd)
                    {
                        list.Add(ReadValue(ref run, field, ProtoEncoder.WireTypeOf(field.Type), depth, null));
                    }
                }
                else
                {
                    list.Add(ReadValue(ref reader, field, wireType, depth, null));
                }
            }
            else
            {
                // Set when this field already holds a message, which ReadValue then extends in
                // place: {a: 1} followed by {b: 2} gives both. If another member of the same oneof
                // came in between, ClearOneof has removed the first message and decoding starts
                // from an empty one.
                var existing = message.TryGetValue(field.Name, out object? old) ? old as ProtoMessage : null;
                object value = ReadValue(ref reader, field, wireType, depth, existing);
                if (field.OneofIndex is int oneof)
                {
                    ClearOneof(message, type, field, oneof);
                }

                message[field.Name] = value;
            }
        }

        return message;
    }

    private static object ReadValue(ref WireReader reader, ProtoField field, int wireType, int depth, ProtoMessage? existing)
    {
        // Groups must be refused before the wire type check, because WireTypeOf maps them to
        // StartGroup and a well-formed group tag would pass it.
        if (field.Type == ProtoFieldType.Group)
        {
            throw new ProtoException(ProtoErrors.GroupNotSupported(field));
        }

        CheckWireType(field, wireType, ProtoEncoder.WireTypeOf(field.Type));
        switch (field.Type)
        {
            case ProtoFieldType.String:
                try
                {
                    return StrictUtf8.GetString(reader.ReadLengthDelimited());
                }
                catch (DecoderFallbackException e)
                {
                    throw new ProtoException(ProtoErrors.InvalidUtf8(field), e);
                }

            case ProtoFieldType.Bytes:
                return reader.ReadLengthDelimited().ToArray();
            case ProtoFieldType.Message:
                return ReadMessage(reader.ReadLengthDelimited(), field.MessageType!, depth + 1, existing ?? new ProtoMessage());
        }

        // The check above leaves just the three numeric wire types here; 32-bit values are
        // widened, so their upper half is zero.
        ulong payload = wireType switch
        {
            WireType.Fixed32 => reader.ReadFixed32(),
            WireType.Fixed64 => reader.ReadFixed64(),
            _ => reader.ReadVarint(),
        };
        return FromPayload(field, payload);
    }

    /// <summary>
    /// Signed kinds become long, unsigned ones ulong, and enums a name or a long. The cast through
    /// int restores the sign of 32-bit values: sfixed32 bits 0xFFFFFFFF become -1L. The sint kinds
    /// undo zigzag by shifting right and flipping all bits if the lowest was set: payload 3 gives 1
    /// ^ 0xFFFFFFFF = 0xFFFFFFFE, which is -2.
    /// </summary>
    private static object FromPayload(ProtoField field, ulong payload) => field.Type switch
    {
        ProtoFieldType.Int32 or ProtoFieldType.SFixed32 => (long)(int)payload,
        ProtoFieldType.Int64 or ProtoFieldType.SFixed64 => (long)payload,
        ProtoFieldType.UInt32 or ProtoFieldType.Fixed32 => (ulong)(uint)payload,
        ProtoFieldType.UInt64 or ProtoFieldType.Fixed64 => payload,
        ProtoFieldType.SInt32 => (long)(int)(((uint)payload >> 1) ^ (uint)-(int)((uint)payload & 1)),
        ProtoFieldType.SInt64 => (long)(payload >> 1) ^ -(long)(payload & 1),
        ProtoFieldType.Float => BitConverter.UInt32BitsToSingle((uint)payload),
        ProtoFieldType.Double => BitConverter.UInt64BitsToDouble(payload),
        ProtoFieldType.Bool => payload != 0,
        _ => EnumValue(field, (int)payload),
    };

    /// <summary>
    /// A number without a declared name is kept as a long, which ProtoEncoder.EnumNumber accepts
    /// again, so unknown values survive a round trip.
    /// </summary>
    private static object EnumValue(ProtoField field, int number) =>
        field.EnumType!.TryGetName(number, out string? name) ? name : (long)number;

    /// <summary>
    /// Key and value may come in either order. A repeated key or scalar value keeps the last
    /// occurrence, and a repeated message value is merged. The entry itself counts as one level of
    /// depth.
    /// </summary>
    private static (object Key, object Value) ReadMapEntry(ReadOnlySpan<byte> data, ProtoField field, int depth)
    {
        var entryType = field.MessageType!;
        if (depth >= ProtoCodec.MaxDepth)
        {
            throw new ProtoException(ProtoErrors.TooDeep(entryType.FullName, ProtoCodec.MaxDepth));
        }

        if (!entryType.TryGetField(1, out var keyField) || !entryType.TryGetField(2, out var valueField))
        {
            throw new ProtoException(ProtoErrors.UnresolvedTypeName(field));
        }

        object? key = null;
        object? value = null;
        var reader = new WireReader(data, entryType.FullName);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == 1)
            {
                key = ReadValue(ref reader, keyField, wireType, depth, null);
            }
            else if (number == 2)
            {
                value = ReadValue(ref reader, valueField, wireType, depth, value as ProtoMessage);
            }
            else
            {
                reader.Skip(number, wireType);
            }
        }

        // A missing half of an entry stands for its default value.
        return (key ?? DefaultValue(keyField), value ?? DefaultValue(valueField));
    }

    /// <summary>
    /// Zero bits decode to 0, 0.0 or false, and for an enum to the name of number 0, or 0L if it
    /// has none. Messages get a new instance each time because they are mutable.
    /// </summary>
    private static object DefaultValue(ProtoField field) => field.Type switch
    {
        ProtoFieldType.String => "",
        ProtoFieldType.Bytes => Array.Empty<byte>(),
        ProtoFieldType.Message => new ProtoMessage(),
        _ => FromPayload(field, 0),
    };

    /// <summary>
    /// A declared field with the wrong wire type fails the whole decode, unlike an unknown number,
    /// which is skipped.
    /// </summary>
    private static void CheckWireType(ProtoField field, int actual, int expected)
    {
        if (actual != expected)
        {
            throw new ProtoException(ProtoErrors.WrongWireType(field, actual));
        }
    }

    /// <summary>
    /// Stores the collection on the first occurrence of a field, so that later occurrences, even
    /// when other fields lie between them, add to the same instance.
    /// </summary>
    private static T GetOrAdd<T>(ProtoMessage message, string name)
        where T : class, new()
    {
        if (message.TryGetValue(name, out object? value) && value is T existing)
        {
            return existing;
        }

        var created = new T();
        message[name] = created;
        return created;
    }

    /// <summary>Setting one member of a oneof clears the others, so the decoded message holds at most one.</summary>
    private static void ClearOneof(ProtoMessage message, ProtoMessageType type, ProtoField field, int oneof)
    {
        foreach (var other in type.Fields)
        {
            // Fields outside any oneof have a null index, which equals no number, so they stay
            // untouched.
            if (other.OneofIndex == oneof && other != field)
            {
                message.Remove(other.Name);
            }
        }
    }
}

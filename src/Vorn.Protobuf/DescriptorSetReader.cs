/*
 * Turns a serialized FileDescriptorSet into a tree of plain records: files hold messages and
 * enums, and messages hold fields, enums and further messages. Read walks the outer bytes and
 * hands each length-delimited slice to the helper for that level, which loops in the same way,
 * reading a tag and then decoding or skipping its payload until the slice ends. Type names stay
 * unresolved strings and numbers stay raw, so linking and validating them is left to the consumer
 * of the records. The helpers let exceptions escape, and Read wraps them as one kind of error.
 */
using System.Text;

namespace VornEngine.Protobuf;

/// <summary>
/// Reads the parts of a <c>google.protobuf.FileDescriptorSet</c> that the codec needs. The descriptor
/// messages are themselves protocol buffers, so this is a hand-written decoder for the few fields of
/// descriptor.proto that name types, fields and enum values; everything else is skipped.
/// </summary>
internal static class DescriptorSetReader
{
    /// <summary>
    /// Encoding.UTF8 would replace bad bytes with U+FFFD, which could make two different broken
    /// names equal; this instance throws DecoderFallbackException, which Read catches.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Decodes a descriptor set, throwing a <see cref="ProtoException"/> that says it is malformed.</summary>
    public static List<FileRecord> Read(ReadOnlySpan<byte> data)
    {
        try
        {
            var files = new List<FileRecord>();
            var reader = new WireReader(data, "FileDescriptorSet");
            while (!reader.AtEnd)
            {
                var (number, wireType) = reader.ReadTag();
                if (number == 1 && wireType == WireType.Len)
                {
                    files.Add(ReadFile(reader.ReadLengthDelimited()));
                }
                else
                {
                    reader.Skip(number, wireType);
                }
            }

            return files;
        }
        catch (ProtoException e)
        {
            // The inner text is kept as the detail, so a nesting failure reads "malformed
            // descriptor set: DescriptorProto: messages are nested deeper than 100 levels".
            throw new ProtoException(ProtoErrors.MalformedDescriptorSet(e.Message), e);
        }
        catch (DecoderFallbackException e)
        {
            throw new ProtoException(ProtoErrors.MalformedDescriptorSet("a name is not valid UTF-8"), e);
        }
    }

    private static FileRecord ReadFile(ReadOnlySpan<byte> data)
    {
        var file = new FileRecord();
        var reader = new WireReader(data, "FileDescriptorProto");
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            // The switch matches the pair, so a known number with an unexpected wire type reaches
            // default and is skipped. A singular field that occurs twice keeps the last value,
            // while the lists collect each occurrence in input order.
            switch (number, wireType)
            {
                case (1, WireType.Len):
                    file.Name = ReadString(ref reader);
                    break;
                case (2, WireType.Len):
                    file.Package = ReadString(ref reader);
                    break;
                case (4, WireType.Len):
                    file.Messages.Add(ReadMessage(reader.ReadLengthDelimited(), 0));
                    break;
                case (5, WireType.Len):
                    file.Enums.Add(ReadEnum(reader.ReadLengthDelimited()));
                    break;
                case (12, WireType.Len):
                    // protoc leaves this field out for proto2 files, in which case Syntax keeps
                    // its initial value.
                    file.Syntax = ReadString(ref reader);
                    break;
                default:
                    reader.Skip(number, wireType);
                    break;
            }
        }

        return file;
    }

    /// <summary>
    /// Recursion follows nested type declarations. ReadFile passes depth 0 and each level adds one,
    /// so depth 100 is still read and depth 101 throws before its bytes are looked at, which bounds
    /// the stack.
    /// </summary>
    private static MessageRecord ReadMessage(ReadOnlySpan<byte> data, int depth)
    {
        if (depth > ProtoCodec.MaxDepth)
        {
            throw new ProtoException(ProtoErrors.TooDeep("DescriptorProto", ProtoCodec.MaxDepth));
        }

        var message = new MessageRecord();
        var reader = new WireReader(data, "DescriptorProto");
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            switch (number, wireType)
            {
                case (1, WireType.Len):
                    message.Name = ReadString(ref reader);
                    break;
                case (2, WireType.Len):
                    message.Fields.Add(ReadField(reader.ReadLengthDelimited()));
                    break;
                case (3, WireType.Len):
                    message.Nested.Add(ReadMessage(reader.ReadLengthDelimited(), depth + 1));
                    break;
                case (4, WireType.Len):
                    message.Enums.Add(ReadEnum(reader.ReadLengthDelimited()));
                    break;
                case (7, WireType.Len):
                    // Field 7 holds the message options, and option 7 inside them marks the
                    // synthetic entry type that protoc generates for a map field. Options without
                    // that flag give null, which counts as false here.
                    message.IsMapEntry = ReadBoolOption(reader.ReadLengthDelimited(), 7, "MessageOptions") ?? false;
                    break;
                default:
                    reader.Skip(number, wireType);
                    break;
            }
        }

        return message;
    }

    private static FieldRecord ReadField(ReadOnlySpan<byte> data)
    {
        var field = new FieldRecord();
        var reader = new WireReader(data, "FieldDescriptorProto");
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            switch (number, wireType)
            {
                case (1, WireType.Len):
                    field.Name = ReadString(ref reader);
                    break;
                case (3, WireType.Varint):
                    field.Number = (int)reader.ReadVarint();
                    break;
                case (4, WireType.Varint):
                    field.Label = (int)reader.ReadVarint();
                    break;
                case (5, WireType.Varint):
                    // Kept as a long so that an oversized type number is not cut down to a valid
                    // one: 4294967297 cast to int would become 1.
                    field.Type = (long)reader.ReadVarint();
                    break;
                case (6, WireType.Len):
                    field.TypeName = ReadString(ref reader);
                    break;
                case (8, WireType.Len):
                    // Unlike for IsMapEntry, the null is kept, so a field without a packed option
                    // can be told from one that says packed = false.
                    field.Packed = ReadBoolOption(reader.ReadLengthDelimited(), 2, "FieldOptions");
                    break;
                case (9, WireType.Varint):
                    field.OneofIndex = (int)reader.ReadVarint();
                    break;
                case (17, WireType.Varint):
                    field.Proto3Optional = reader.ReadVarint() != 0;
                    break;
                default:
                    reader.Skip(number, wireType);
                    break;
            }
        }

        return field;
    }

    private static EnumRecord ReadEnum(ReadOnlySpan<byte> data)
    {
        var record = new EnumRecord();
        var reader = new WireReader(data, "EnumDescriptorProto");
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            switch (number, wireType)
            {
                case (1, WireType.Len):
                    record.Name = ReadString(ref reader);
                    break;
                case (2, WireType.Len):
                    record.Values.Add(ReadEnumValue(reader.ReadLengthDelimited()));
                    break;
                default:
                    reader.Skip(number, wireType);
                    break;
            }
        }

        return record;
    }

    private static (string Name, int Number) ReadEnumValue(ReadOnlySpan<byte> data)
    {
        string name = "";
        int value = 0;
        var reader = new WireReader(data, "EnumValueDescriptorProto");
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            switch (number, wireType)
            {
                case (1, WireType.Len):
                    name = ReadString(ref reader);
                    break;
                case (2, WireType.Varint):
                    // Negative enum numbers arrive sign-extended to 64 bits, and the cast keeps
                    // the low 32: 0xFFFFFFFFFFFFFFFF becomes -1.
                    value = (int)reader.ReadVarint();
                    break;
                default:
                    reader.Skip(number, wireType);
                    break;
            }
        }

        return (name, value);
    }

    /// <summary>Reads one boolean field of an options message; null when the option is not set.</summary>
    private static bool? ReadBoolOption(ReadOnlySpan<byte> data, int optionNumber, string typeName)
    {
        // Stays null when the loop meets no matching varint; if the option occurs more than once,
        // the last one decides.
        bool? value = null;
        var reader = new WireReader(data, typeName);
        while (!reader.AtEnd)
        {
            var (number, wireType) = reader.ReadTag();
            if (number == optionNumber && wireType == WireType.Varint)
            {
                value = reader.ReadVarint() != 0;
            }
            else
            {
                reader.Skip(number, wireType);
            }
        }

        return value;
    }

    /// <summary>
    /// The reader is passed by ref because reading moves its position; with a copy, the caller's
    /// loop would take the string's own bytes for the next tag.
    /// </summary>
    private static string ReadString(ref WireReader reader) => StrictUtf8.GetString(reader.ReadLengthDelimited());

    /// <summary>
    /// Mutable, like the other records, because the wire may deliver the fields of a message in any
    /// order.
    /// </summary>
    internal sealed class FileRecord
    {
        public string Name { get; set; } = "";

        public string Package { get; set; } = "";

        public string Syntax { get; set; } = "";

        public List<MessageRecord> Messages { get; } = [];

        public List<EnumRecord> Enums { get; } = [];
    }

    /// <summary>
    /// Names are simple, as declared; the package and the enclosing messages are not part of them
    /// and follow from the position in the tree.
    /// </summary>
    internal sealed class MessageRecord
    {
        public string Name { get; set; } = "";

        public bool IsMapEntry { get; set; }

        public List<FieldRecord> Fields { get; } = [];

        public List<MessageRecord> Nested { get; } = [];

        public List<EnumRecord> Enums { get; } = [];
    }

    internal sealed class FieldRecord
    {
        public string Name { get; set; } = "";

        public int Number { get; set; }

        /// <summary>
        /// Raw label number of descriptor.proto: 1 optional, 2 required, 3 repeated; 0 if the input
        /// had none.
        /// </summary>
        public int Label { get; set; }

        public long Type { get; set; }

        /// <summary>
        /// Used by message and enum fields; protoc writes it fully qualified with a leading dot,
        /// such as ".demo.Color".
        /// </summary>
        public string TypeName { get; set; } = "";

        public bool? Packed { get; set; }

        /// <summary>
        /// Null means the field is in no oneof; 0 cannot say that, because it is the index of the
        /// first oneof.
        /// </summary>
        public int? OneofIndex { get; set; }

        /// <summary>
        /// Marks a proto3 field declared optional. protoc also puts such a field in a synthetic
        /// oneof of its own, so OneofIndex is set as well.
        /// </summary>
        public bool Proto3Optional { get; set; }
    }

    internal sealed class EnumRecord
    {
        public string Name { get; set; } = "";

        /// <summary>
        /// Order matters when names share a number, since ProtoEnumType.AddValue keeps the first
        /// name added for it.
        /// </summary>
        public List<(string Name, int Number)> Values { get; } = [];
    }
}

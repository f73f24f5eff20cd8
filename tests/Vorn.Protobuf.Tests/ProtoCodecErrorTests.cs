/*
 * Feeds the codec malformed bytes, unfitting values, unknown type names and endless or very deep
 * nesting, and expects a ProtoException each time. The two tables supply the input and the name
 * that the message must contain. Where valid bytes are needed, the classes generated for
 * Google.Protobuf write them, so the decoder is tested against input that this codec did not
 * produce. The last test damages such a message systematically and accepts a clean decode as well.
 */
using Google.Protobuf;
using Test;
using VornEngine.Protobuf.Tests.Infrastructure;

namespace VornEngine.Protobuf.Tests;

/// <summary>Bad bytes and bad values end in a <see cref="ProtoException"/> that says where, never in a crash.</summary>
public class ProtoCodecErrorTests
{
    /// <summary>
    /// Each row holds a description, the bytes and the name the error must contain. Damage to the
    /// framing, such as a truncated varint or a length beyond the input, names the message type
    /// being read, which is test.Nested once the decoder is inside that message. Once the field is
    /// known, as with a wrong wire type or text that is not UTF-8, the error names the field, and
    /// for a map key the entry's key.
    /// </summary>
    public static TheoryData<string, byte[], string> MalformedInputs() => new()
    {
        { "truncated varint", [0x08, 0x80], "test.All" },
        { "varint of eleven bytes", [0x08, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0x01], "test.All" },
        { "truncated fixed32", [0x3D, 0x01, 0x02], "test.All" },
        { "truncated fixed64", [0x41, 0x01, 0x02, 0x03], "test.All" },
        { "length beyond the input", [0x72, 0x05, (byte)'a', (byte)'b'], "test.All" },
        { "lying length of four gigabytes", [0x72, 0xFF, 0xFF, 0xFF, 0xFF, 0x0F, 0x00], "test.All" },
        { "lying length of a packed run", [0xBA, 0x01, 0xFF, 0xFF, 0xFF, 0x7F, 0x01], "test.All" },
        { "packed run ending inside a value", [0xBA, 0x01, 0x03, 0x01, 0x02, 0x03], "test.All" },
        { "truncated inside a nested message", [0x8A, 0x01, 0x01, 0x08], "test.Nested" },
        { "integer field sent length-delimited", [0x0A, 0x00], "test.All.f_int32" },
        { "message field sent as a varint", [0x88, 0x01, 0x01], "test.All.f_nested" },
        { "string field sent as fixed32", [0x75, 0x00, 0x00, 0x00, 0x00], "test.All.f_string" },
        { "map field sent as a varint", [0xF0, 0x01, 0x01], "test.All.m_string_int" },
        { "map key of the wrong wire type", [0xF2, 0x01, 0x02, 0x08, 0x01], "test.All.MStringIntEntry.key" },
        { "field number zero", [0x00, 0x00], "test.All" },
        { "wire type seven", [0x0F], "test.All" },
        { "group end without a start", [0x0C], "test.All" },
        { "unknown group without an end", [0xB3, 0x06, 0x08, 0x01], "test.All" },
        { "string that is not UTF-8", [0x72, 0x01, 0xFF], "test.All.f_string" },
    };

    [Theory]
    [MemberData(nameof(MalformedInputs))]
    public void RefusesMalformedBytes(string description, byte[] input, string named)
    {
        var error = Assert.Throws<ProtoException>(() => ProtoCodec.Decode(TestSchema.Registry, "test.All", input));

        // The description is put into the failure text, so a failing row can be recognised.
        Assert.True(error.Message.Contains(named, StringComparison.Ordinal), $"{description}: '{error.Message}' does not name {named}");
    }

    [Fact]
    public void RefusesNestingDeeperThanTheLimitWhenDecoding()
    {
        // Wraps the message once per turn, which gives MaxDepth + 51 levels, clearly beyond the
        // limit. Google.Protobuf does the writing, so the codec's limit is met only in the
        // decoder.
        var reference = new Nested();
        for (int i = 0; i < ProtoCodec.MaxDepth + 50; i++)
        {
            reference = new Nested { Child = reference };
        }

        var error = Assert.Throws<ProtoException>(() => ProtoCodec.Decode(TestSchema.Registry, "test.Nested", reference.ToByteArray()));

        Assert.Contains("test.Nested", error.Message);
    }

    [Fact]
    public void RefusesAMessageThatContainsItselfWhenEncoding()
    {
        var message = new ProtoMessage { ["id"] = 1L };
        // Makes the message its own child, so a plain recursive walk would never end. It has to
        // stop with an exception, because .NET code cannot catch a stack overflow.
        message["child"] = message;

        Assert.Throws<ProtoException>(() => ProtoCodec.Encode(TestSchema.Registry, "test.Nested", message));
    }

    /// <summary>
    /// Numbers are refused when they have a fraction, are not a number or fall outside the field's
    /// range: 3e10 is above the int32 limit of 2147483647. There is no conversion between kinds, so
    /// a bool field refuses 1 and an enum field refuses a name. Casting before adding keeps the
    /// range rows from overflowing: (long)int.MaxValue + 1 is 2147483648. Errors inside a nested
    /// message or a map entry name that inner type, not the outer field.
    /// </summary>
    public static TheoryData<string, object, string> WrongValues() => new()
    {
        { "nope", 1L, "test.All: unknown field 'nope'" },
        { "f_int32", "x", "test.All.f_int32" },
        { "f_int32", 1.5, "test.All.f_int32" },
        { "f_int32", 3e10, "test.All.f_int32" },
        { "f_int32", double.NaN, "test.All.f_int32" },
        { "f_sint32", (long)int.MaxValue + 1, "test.All.f_sint32" },
        { "f_uint32", -1L, "test.All.f_uint32" },
        { "f_uint32", (ulong)uint.MaxValue + 1, "test.All.f_uint32" },
        { "f_int64", ulong.MaxValue, "test.All.f_int64" },
        { "f_uint64", -1.0, "test.All.f_uint64" },
        { "f_bool", 1L, "test.All.f_bool" },
        { "f_double", "1", "test.All.f_double" },
        { "f_string", 5L, "test.All.f_string" },
        { "f_string", new byte[] { 0xC3 }, "test.All.f_string" },
        { "f_bytes", 5L, "test.All.f_bytes" },
        { "f_enum", "COLOR_BLUE", "test.All.f_enum" },
        { "f_enum", true, "test.All.f_enum" },
        { "f_nested", "x", "test.All.f_nested" },
        { "f_nested", new ProtoMessage { ["nope"] = 1L }, "test.Nested: unknown field 'nope'" },
        { "r_int32", 5L, "test.All.r_int32" },
        { "r_int32", new byte[] { 1 }, "test.All.r_int32" },
        { "r_int32", new List<object> { 1L, "a" }, "test.All.r_int32" },
        { "r_nested", new List<object> { 1L }, "test.All.r_nested" },
        { "m_string_int", new List<object> { 1L }, "test.All.m_string_int" },
        { "m_string_int", new Dictionary<object, object> { ["a"] = "b" }, "test.All.MStringIntEntry.value" },
        { "m_int_nested", new Dictionary<object, object> { ["k"] = new ProtoMessage() }, "test.All.MIntNestedEntry.key" },
    };

    [Theory]
    [MemberData(nameof(WrongValues))]
    public void RefusesValuesThatDoNotFitTheField(string field, object value, string named)
    {
        // Sets a single field, so the error can only be about that one.
        var error = Assert.Throws<ProtoException>(
            () => ProtoCodec.Encode(TestSchema.Registry, "test.All", new ProtoMessage { [field] = value }));

        Assert.Contains(named, error.Message);
    }

    /// <summary>
    /// Types are found by their full name, so "Nested" without its package is refused although
    /// test.Nested exists.
    /// </summary>
    [Theory]
    [InlineData("test.Nope")]
    [InlineData("Nested")]
    [InlineData("test.Color")]
    [InlineData("")]
    public void RefusesAnUnknownMessageTypeByName(string typeName)
    {
        var encodeError = Assert.Throws<ProtoException>(() => ProtoCodec.Encode(TestSchema.Registry, typeName, new ProtoMessage()));
        var decodeError = Assert.Throws<ProtoException>(() => ProtoCodec.Decode(TestSchema.Registry, typeName, []));

        Assert.Contains($"'{typeName}'", encodeError.Message);
        // Both directions must report an unknown type in the same words.
        Assert.Equal(encodeError.Message, decodeError.Message);
    }

    [Fact]
    public void NeverFailsWithAnythingButAProtocolErrorOnCorruptedMessages()
    {
        // Mixes text, nested messages, a double, a repeated field and a map, so the damage below
        // reaches different parts of the decoder.
        var reference = new All { FString = "text", FNested = new Nested { Id = 3, Child = new Nested { Label = "x" } }, FDouble = 1 };
        reference.RInt32.Add([1, 2, 3]);
        reference.MIntNested.Add(1, new Nested { Id = 2 });
        byte[] valid = reference.ToByteArray();

        // Every single-byte change and every truncation either decodes or raises ProtoException.
        for (int i = 0; i < valid.Length; i++)
        {
            // Covers the edges of varint coding: 0x7F is the largest value in one byte, while 0x80
            // and 0xFF announce a further byte. 0x0F alone is refused as wire type seven in the
            // table above.
            foreach (byte replacement in new byte[] { 0x00, 0x7F, 0x80, 0xFF, 0x0F })
            {
                // Copies the valid bytes for each try, so only one byte is wrong at a time.
                byte[] corrupted = (byte[])valid.Clone();
                corrupted[i] = replacement;
                DecodeOrProtoException(corrupted);
            }

            // Keeps the first i bytes, from none up to all but the last. A cut that falls between
            // two fields can leave a valid message, which is why success is allowed.
            DecodeOrProtoException(valid.AsSpan(0, i).ToArray());
        }
    }

    /// <summary>
    /// Accepts a decoded message or a ProtoException. Any other exception passes through and fails
    /// the calling test.
    /// </summary>
    private static void DecodeOrProtoException(byte[] input)
    {
        try
        {
            ProtoCodec.Decode(TestSchema.Registry, "test.All", input);
        }
        catch (ProtoException)
        {
        }
    }
}

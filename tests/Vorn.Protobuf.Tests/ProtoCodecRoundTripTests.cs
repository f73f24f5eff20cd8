/*
 * Checks the codec against Google.Protobuf in both directions, using the schema in TestSchema.
 * Rows from Fields pair an action on a generated All message with the value the codec holds for
 * the same field; one theory decodes the reference bytes, another encodes the value and parses it
 * back, and a further test applies the rows together to one message. Separate tables cover loosely
 * typed inputs and default values. Other tests write wire data by hand, join two messages or build
 * deep nesting, which a row of one field cannot express.
 */
using Google.Protobuf;
using Test;
using VornEngine.Protobuf.Tests.Infrastructure;

namespace VornEngine.Protobuf.Tests;

/// <summary>
/// Each case is one field set through the classes protoc generates and the same field as a codec value.
/// The codec must read what Google.Protobuf writes, and write what Google.Protobuf reads back equal.
/// </summary>
public class ProtoCodecRoundTripTests
{
    /// <summary>
    /// Rows are read by position: AMessageOfEveryFieldSurvivesBothDirections casts row[1] to the
    /// action, so the order must stay. That test applies the actions to one shared message, where a
    /// later scalar replaces an earlier one and a repeated field grows, while a second map row with
    /// the same key would throw from Add.
    /// </summary>
    public static IEnumerable<object[]> Fields()
    {
        object[] Case(string field, Action<All> set, object value) => [field, set, value];

        // Signed kinds are expected as long and unsigned kinds as ulong, whatever the declared
        // width. A negative int32 is sign-extended to 64 bits on the wire, so -5 takes ten varint
        // bytes, not five.
        yield return Case("f_int32", m => m.FInt32 = -5, -5L);
        yield return Case("f_int32", m => m.FInt32 = int.MaxValue, (long)int.MaxValue);
        yield return Case("f_int64", m => m.FInt64 = long.MinValue, long.MinValue);
        yield return Case("f_uint32", m => m.FUint32 = uint.MaxValue, (ulong)uint.MaxValue);
        yield return Case("f_uint64", m => m.FUint64 = ulong.MaxValue, ulong.MaxValue);
        // The sint kinds use zigzag, which maps 1 to 2, -1 to 1 and int.MinValue to 4294967295, so
        // the extremes test the shift and the sign together.
        yield return Case("f_sint32", m => m.FSint32 = int.MinValue, (long)int.MinValue);
        yield return Case("f_sint32", m => m.FSint32 = 1, 1L);
        yield return Case("f_sint64", m => m.FSint64 = -123456789012, -123456789012L);
        yield return Case("f_sint64", m => m.FSint64 = long.MaxValue, long.MaxValue);
        yield return Case("f_fixed32", m => m.FFixed32 = 0xDEADBEEF, 0xDEADBEEFUL);
        yield return Case("f_fixed64", m => m.FFixed64 = ulong.MaxValue - 1, ulong.MaxValue - 1);
        yield return Case("f_sfixed32", m => m.FSfixed32 = -2, -2L);
        yield return Case("f_sfixed64", m => m.FSfixed64 = long.MinValue + 1, long.MinValue + 1);
        yield return Case("f_float", m => m.FFloat = 1.5f, 1.5f);
        yield return Case("f_float", m => m.FFloat = float.NegativeInfinity, float.NegativeInfinity);
        yield return Case("f_double", m => m.FDouble = -2.25e300, -2.25e300);
        yield return Case("f_bool", m => m.FBool = true, true);
        // The text mixes one-, two-, three- and four-byte UTF-8 characters. It is 10 UTF-16 units
        // but 15 bytes, so a length prefix counted in chars would be wrong.
        yield return Case("f_string", m => m.FString = "héllo ✓ 𝄞", "héllo ✓ 𝄞");
        yield return Case("f_bytes", m => m.FBytes = ByteString.CopyFrom(0, 255, 1), new byte[] { 0, 255, 1 });
        yield return Case("f_enum", m => m.FEnum = Color.Green, "COLOR_GREEN");
        yield return Case("f_enum", m => m.FEnum = (Color)77, 77L);
        yield return Case(
            "f_nested",
            m => m.FNested = new Nested { Id = 7, Label = "x", Child = new Nested { Id = 8 } },
            new ProtoMessage { ["id"] = 7L, ["label"] = "x", ["child"] = new ProtoMessage { ["id"] = 8L } });
        // An empty submessage still counts as set: it is written as a tag and a length of zero,
        // and must come back as an empty message instead of vanishing.
        yield return Case("f_nested", m => m.FNested = new Nested(), new ProtoMessage());
        // Elements are written even when zero. The packed payload is 1 + 10 + 2 + 1 = 14 bytes for
        // 1, -1, 300 and 0.
        yield return Case("r_int32", m => m.RInt32.Add([1, -1, 300, 0]), new List<object> { 1L, -1L, 300L, 0L });
        yield return Case("r_sint64", m => m.RSint64.Add([-1, long.MaxValue]), new List<object> { -1L, long.MaxValue });
        yield return Case("r_double", m => m.RDouble.Add([0.5, 0]), new List<object> { 0.5, 0.0 });
        yield return Case("r_fixed32", m => m.RFixed32.Add([1, uint.MaxValue]), new List<object> { 1UL, (ulong)uint.MaxValue });
        yield return Case("r_unpacked", m => m.RUnpacked.Add([0, 5, -7]), new List<object> { 0L, 5L, -7L });
        yield return Case("r_enum", m => m.REnum.Add([Color.Red, Color.None]), new List<object> { "COLOR_RED", "COLOR_NONE" });
        yield return Case("r_string", m => m.RString.Add(["a", ""]), new List<object> { "a", "" });
        yield return Case(
            "r_nested",
            m => m.RNested.Add([new Nested { Id = 1 }, new Nested()]),
            new List<object> { new ProtoMessage { ["id"] = 1L }, new ProtoMessage() });
        yield return Case("r_bytes", m => m.RBytes.Add(ByteString.CopyFrom(9)), new List<object> { new byte[] { 9 } });
        yield return Case(
            "m_string_int",
            m => m.MStringInt.Add(new Dictionary<string, int> { ["a"] = 1, ["b"] = 0 }),
            new Dictionary<object, object> { ["a"] = 1L, ["b"] = 0L });
        yield return Case(
            "m_int_nested",
            m => m.MIntNested.Add(new Dictionary<int, Nested> { [3] = new Nested { Label = "n" }, [-4] = new Nested() }),
            new Dictionary<object, object> { [3L] = new ProtoMessage { ["label"] = "n" }, [-4L] = new ProtoMessage() });
        // A zero is written here although f_int32 drops it: o_int32 tracks presence, and so do the
        // oneof members below. The two c_ fields share a oneof, so when the rows run together
        // c_name, set last, clears c_number.
        yield return Case("o_int32", m => m.OInt32 = 0, 0L);
        yield return Case("c_number", m => m.CNumber = 0, 0L);
        yield return Case("c_name", m => m.CName = "z", "z");
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void DecodesWhatTheReferenceRuntimeWrites(string field, Action<All> set, object value)
    {
        var reference = new All();
        set(reference);

        var decoded = ProtoCodec.Decode(TestSchema.Registry, "test.All", reference.ToByteArray());

        ProtoAssert.Equal(new ProtoMessage { [field] = value }, decoded);
    }

    [Theory]
    [MemberData(nameof(Fields))]
    public void EncodesWhatTheReferenceRuntimeReadsBackEqual(string field, Action<All> set, object value)
    {
        var reference = new All();
        set(reference);

        byte[] encoded = ProtoCodec.Encode(TestSchema.Registry, "test.All", new ProtoMessage { [field] = value });

        Assert.Equal(reference, All.Parser.ParseFrom(encoded));

        // With a single field there is only one canonical encoding, so the bytes must match exactly; this
        // is what tells packed from unpacked runs and sign-extended from truncated negative numbers.
        Assert.Equal(reference.ToByteArray(), encoded);
    }

    [Fact]
    public void AMessageOfEveryFieldSurvivesBothDirections()
    {
        var reference = new All();
        foreach (object[] row in Fields())
        {
            ((Action<All>)row[1])(reference);
        }

        // What Decode returns goes into Encode unchanged, so the decoded forms must be valid
        // input. Parsed messages are compared, not bytes, which leaves the field order free.
        var decoded = ProtoCodec.Decode(TestSchema.Registry, "test.All", reference.ToByteArray());
        byte[] encoded = ProtoCodec.Encode(TestSchema.Registry, "test.All", decoded);

        Assert.Equal(reference, All.Parser.ParseFrom(encoded));
    }

    /// <summary>
    /// These rows are used for encoding only. The numbers convert without loss: 1e15 is below 2^53,
    /// so a double holds it exactly, and 0.25f widens to the same 0.25. Containers vary too: an
    /// object[] may mix int and double, and a map may be a SortedDictionary with typed keys.
    /// </summary>
    public static TheoryData<string, object, Action<All>> LooserInputs() => new()
    {
        // Lua hands numbers over as doubles and strings as bytes, so the codec accepts those forms too.
        { "f_int32", 3.0, m => m.FInt32 = 3 },
        { "f_int64", 42, m => m.FInt64 = 42 },
        { "f_uint64", 7L, m => m.FUint64 = 7 },
        { "f_fixed64", 1e15, m => m.FFixed64 = 1_000_000_000_000_000 },
        { "f_float", 2L, m => m.FFloat = 2 },
        { "f_double", 0.25f, m => m.FDouble = 0.25 },
        { "f_enum", 1L, m => m.FEnum = Color.Red },
        { "f_enum", 9, m => m.FEnum = (Color)9 },
        { "f_string", "ok"u8.ToArray(), m => m.FString = "ok" },
        { "f_bytes", "ab", m => m.FBytes = ByteString.CopyFromUtf8("ab") },
        { "r_int32", new object[] { 1, 2.0 }, m => m.RInt32.Add([1, 2]) },
        { "m_string_int", new SortedDictionary<string, int> { ["k"] = 5 }, m => m.MStringInt.Add("k", 5) },
    };

    [Theory]
    [MemberData(nameof(LooserInputs))]
    public void AcceptsTheOtherFormsAScriptValueMayTake(string field, object value, Action<All> set)
    {
        var reference = new All();
        set(reference);

        byte[] encoded = ProtoCodec.Encode(TestSchema.Registry, "test.All", new ProtoMessage { [field] = value });

        Assert.Equal(reference, All.Parser.ParseFrom(encoded));
    }

    /// <summary>
    /// Holds only fields without presence; o_int32 and the oneof members are left out because their
    /// zero is written. The zeros come as long, int, ulong, double and float, so recognising a
    /// default cannot depend on one CLR type.
    /// </summary>
    public static TheoryData<string, object> DefaultValues() => new()
    {
        { "f_int32", 0L },
        { "f_sint64", 0 },
        { "f_fixed32", 0UL },
        { "f_double", 0.0 },
        { "f_float", 0f },
        { "f_bool", false },
        { "f_string", "" },
        { "f_bytes", Array.Empty<byte>() },
        { "f_enum", "COLOR_NONE" },
        { "r_int32", new List<object>() },
        { "r_string", new List<object>() },
        { "m_string_int", new Dictionary<object, object>() },
    };

    [Theory]
    [MemberData(nameof(DefaultValues))]
    public void OmitsProto3DefaultValues(string field, object value)
    {
        Assert.Empty(ProtoCodec.Encode(TestSchema.Registry, "test.All", new ProtoMessage { [field] = value }));
    }

    [Fact]
    public void WritesNegativeZeroSoThatItsSignSurvives()
    {
        // Only positive zero is the default; Google.Protobuf for C# drops both zeros when writing, but
        // reads a written negative zero back with its sign.
        byte[] encoded = ProtoCodec.Encode(TestSchema.Registry, "test.All", new ProtoMessage { ["f_double"] = -0.0 });

        // The sign needs its own check because -0.0 == 0.0 is true, so an equality assert would
        // pass for either zero.
        Assert.True(double.IsNegative(All.Parser.ParseFrom(encoded).FDouble));
    }

    [Fact]
    public void ReadsPackedAndUnpackedRunsWhateverTheDeclarationSays()
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);

        // r_int32 is declared packed but written one by one; r_unpacked is declared unpacked but written packed.
        output.WriteTag(20, WireFormat.WireType.Varint);
        output.WriteInt32(-3);
        output.WriteTag(20, WireFormat.WireType.Varint);
        output.WriteInt32(4);
        output.WriteTag(24, WireFormat.WireType.LengthDelimited);
        // The length counts bytes, not elements; it is 2 because 1 and 2 each fit in one varint
        // byte.
        output.WriteLength(2);
        output.WriteInt32(1);
        output.WriteInt32(2);
        output.Flush();

        var decoded = ProtoCodec.Decode(TestSchema.Registry, "test.All", stream.ToArray());

        ProtoAssert.Equal(
            new ProtoMessage { ["r_int32"] = new List<object> { -3L, 4L }, ["r_unpacked"] = new List<object> { 1L, 2L } },
            decoded);
    }

    [Fact]
    public void SkipsUnknownFieldsOfEveryWireType()
    {
        var stream = new MemoryStream();
        var output = new CodedOutputStream(stream);
        // Unknown fields stand before and between the known ones, so a skip of the wrong length
        // would misplace the reads that follow. This one has the longest varint, ten bytes.
        output.WriteTag(50, WireFormat.WireType.Varint);
        output.WriteUInt64(ulong.MaxValue);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(7);
        output.WriteTag(51, WireFormat.WireType.Fixed64);
        output.WriteFixed64(1);
        output.WriteTag(52, WireFormat.WireType.LengthDelimited);
        output.WriteBytes(ByteString.CopyFromUtf8("skipped"));
        output.WriteTag(53, WireFormat.WireType.Fixed32);
        output.WriteFixed32(2);
        // A group has no length, so it must be skipped tag by tag up to its own end tag. Its inner
        // field has number 1, the same as id; reading it as a field of Nested would turn id from 7
        // into 9.
        output.WriteTag(54, WireFormat.WireType.StartGroup);
        output.WriteTag(1, WireFormat.WireType.Varint);
        output.WriteInt32(9);
        output.WriteTag(54, WireFormat.WireType.EndGroup);
        output.WriteTag(2, WireFormat.WireType.LengthDelimited);
        output.WriteString("kept");
        output.Flush();

        var decoded = ProtoCodec.Decode(TestSchema.Registry, "test.Nested", stream.ToArray());

        ProtoAssert.Equal(new ProtoMessage { ["id"] = 7L, ["label"] = "kept" }, decoded);
    }

    [Fact]
    public void MergesARepeatedOccurrenceOfAMessageFieldAndKeepsOneOneofMember()
    {
        // Joining two encodings amounts to a protobuf merge. f_nested occurs twice and its parts
        // combine into id 1 and label "b", whereas c_number, coming later, removes c_name from the
        // oneof.
        byte[] first = new All { FNested = new Nested { Id = 1 }, CName = "a" }.ToByteArray();
        byte[] second = new All { FNested = new Nested { Label = "b" }, CNumber = 5 }.ToByteArray();

        var decoded = ProtoCodec.Decode(TestSchema.Registry, "test.All", [.. first, .. second]);

        var reference = All.Parser.ParseFrom([.. first, .. second]);
        Assert.Equal(reference, All.Parser.ParseFrom(ProtoCodec.Encode(TestSchema.Registry, "test.All", decoded)));
        ProtoAssert.Equal(
            new ProtoMessage { ["f_nested"] = new ProtoMessage { ["id"] = 1L, ["label"] = "b" }, ["c_number"] = 5L },
            decoded);
    }

    [Fact]
    public void ReadsNestingWithinTheDepthLimit()
    {
        var reference = new Nested { Id = 0 };
        // Ids run from 0 in the innermost message to MaxDepth - 1 in the outermost, so the chain
        // is exactly MaxDepth messages with the root counted; a limit of 3 would give ids 2, 1, 0.
        // Google.Protobuf parses the result too, so MaxDepth must also stay within that parser's
        // own recursion limit.
        for (int i = 1; i < ProtoCodec.MaxDepth; i++)
        {
            reference = new Nested { Id = i, Child = reference };
        }

        var decoded = ProtoCodec.Decode(TestSchema.Registry, ".test.Nested", reference.ToByteArray());

        Assert.Equal(reference, Nested.Parser.ParseFrom(ProtoCodec.Encode(TestSchema.Registry, "test.Nested", decoded)));
    }
}

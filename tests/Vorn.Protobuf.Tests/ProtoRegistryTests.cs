/*
 * Tests loading protobuf descriptor sets into ProtoRegistry and looking types up in it. Lookups
 * run on the shared TestSchema.Registry, while tests that load something create their own
 * registry, so the shared one stays unchanged. Edited sets are made by parsing
 * TestSchema.DescriptorSet, changing the copy and serialising it again. Where a load should work,
 * encoding a message and parsing it with Google.Protobuf shows that the loaded types are usable.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using VornEngine.Protobuf.Tests.Infrastructure;

namespace VornEngine.Protobuf.Tests;

public class ProtoRegistryTests
{
    [Theory]
    [InlineData("test.All")]
    [InlineData(".test.All")]
    [InlineData("test.Nested")]
    public void FindsMessagesByFullNameWithOrWithoutALeadingDot(string name)
    {
        Assert.True(TestSchema.Registry.TryGetMessage(name, out var type));
        Assert.Equal(name.TrimStart('.'), type.FullName);
    }

    [Fact]
    public void ReadsFieldDeclarationsAsProtocWroteThem()
    {
        var all = TestSchema.Registry.GetMessage("test.All");

        Assert.True(all.IsProto3);
        Assert.True(all.TryGetField("r_int32", out var packed) && packed.IsPacked && packed.IsRepeated);
        Assert.True(all.TryGetField("r_unpacked", out var unpacked) && !unpacked.IsPacked);
        Assert.True(all.TryGetField("r_string", out var strings) && !strings.IsPacked);
        // protoc turns a map into a repeated nested message named after the field, so m_int_nested
        // gives MIntNestedEntry; 31 is its field number.
        Assert.True(all.TryGetField(31, out var map) && map.IsMap && map.MessageType!.FullName == "test.All.MIntNestedEntry");
        Assert.True(all.TryGetField("f_enum", out var color) && color.EnumType!.FullName == "test.Color");
        Assert.True(all.TryGetField("o_int32", out var optional) && optional.HasPresence);
        Assert.True(all.TryGetField("f_int32", out var plain) && !plain.HasPresence);
        Assert.True(all.TryGetField("c_name", out var member) && member.HasPresence && member.OneofIndex is not null);
        Assert.True(TestSchema.Registry.TryGetEnum(".test.Color", out var colors) && colors.TryGetNumber("COLOR_GREEN", out int green) && green == 2);
    }

    [Fact]
    public void LoadingTheSameSetAgainReplacesTheTypesAndKeepsWorking()
    {
        var registry = new ProtoRegistry();
        registry.Load(TestSchema.DescriptorSet);
        // A name known from an earlier load is replaced, unlike a name that occurs twice within
        // one set, which MalformedSets expects to fail.
        registry.Load(TestSchema.DescriptorSet);

        byte[] encoded = ProtoCodec.Encode(registry, "test.Nested", new ProtoMessage { ["id"] = 5L });

        Assert.Equal(5, Test.Nested.Parser.ParseFrom(encoded).Id);
    }

    public static TheoryData<string, byte[]> MalformedSets()
    {
        byte[] valid = TestSchema.DescriptorSet;
        var unresolved = FileDescriptorSet.Parser.ParseFrom(valid);
        unresolved.File[0].MessageType.Single(m => m.Name == "All").Field.Single(f => f.Name == "f_nested").TypeName = ".test.Missing";
        var duplicate = FileDescriptorSet.Parser.ParseFrom(valid);
        duplicate.File.Add(duplicate.File[0].Clone());
        var badType = FileDescriptorSet.Parser.ParseFrom(valid);
        badType.File[0].MessageType[0].Field[0].Type = (FieldDescriptorProto.Types.Type)99;
        var badName = FileDescriptorSet.Parser.ParseFrom(valid);
        // Text set through the property is serialised as valid UTF-8, so the bad byte is put in
        // afterwards. U+FFFD is EF BF BD; overwriting EF with FF, which UTF-8 never uses, keeps
        // the length, so the wire framing stays intact around the malformed text.
        badName.File[0].MessageType[0].Name = "\uFFFD";
        byte[] badNameBytes = badName.ToByteArray();
        int at = badNameBytes.AsSpan().IndexOf("\uFFFD"u8);
        badNameBytes[at] = 0xFF;

        return new()
        {
            { "cut in half", valid[..(valid.Length / 2)] },
            { "not a descriptor set", [0xFF, 0xFF] },
            { "a field of an undefined type", unresolved.ToByteArray() },
            { "a type defined twice", duplicate.ToByteArray() },
            { "a field type out of range", badType.ToByteArray() },
            { "a name that is not UTF-8", badNameBytes },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedSets))]
    public void AMalformedSetIsAnErrorAndAddsNothing(string description, byte[] set)
    {
        var registry = new ProtoRegistry();

        // Assert.Throws takes the exact type only, so a parser or index exception escaping from
        // Load would fail the test. The lookups below show that a failed load leaves out the sound
        // types as well.
        var error = Assert.Throws<ProtoException>(() => registry.Load(set));

        Assert.False(string.IsNullOrEmpty(error.Message), description);
        Assert.False(registry.TryGetMessage("test.Nested", out _), description);
        Assert.False(registry.TryGetEnum("test.Color", out _), description);
    }

    [Fact]
    public void ASetMayReferToTypesOfASetLoadedBefore()
    {
        var full = FileDescriptorSet.Parser.ParseFrom(TestSchema.DescriptorSet);
        var file = full.File.Single(f => f.Package == "test");
        var first = file.Clone();
        first.MessageType.Clear();
        // The first set keeps Nested and the enums and the second holds only All, so f_nested and
        // f_enum resolve only through the registry. Loading them the other way round would leave
        // All with undefined types.
        first.MessageType.Add(file.MessageType.Single(m => m.Name == "Nested"));
        var second = file.Clone();
        second.Name = "second.proto";
        second.EnumType.Clear();
        second.MessageType.Clear();
        second.MessageType.Add(file.MessageType.Single(m => m.Name == "All"));

        var registry = new ProtoRegistry();
        registry.Load(new FileDescriptorSet { File = { first } }.ToByteArray());
        registry.Load(new FileDescriptorSet { File = { second } }.ToByteArray());

        byte[] encoded = ProtoCodec.Encode(registry, "test.All", new ProtoMessage { ["f_nested"] = new ProtoMessage { ["id"] = 2L }, ["f_enum"] = "COLOR_RED" });
        var parsed = Test.All.Parser.ParseFrom(encoded);
        Assert.Equal(2, parsed.FNested.Id);
        Assert.Equal(Test.Color.Red, parsed.FEnum);
    }
}

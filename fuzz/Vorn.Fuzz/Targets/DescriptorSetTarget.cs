/*
 * Fuzzes the loading of protobuf descriptor sets by writing them field by field in the wire
 * format, with the field numbers of descriptor.proto. Build first collects a pool of type names,
 * then writes one to three files whose messages draw their references from that pool. Message
 * recurses for nested types and Enum adds one enum to each file. Most values are valid with a few
 * out of range, so that inputs get some way into the registry before a rule is broken.
 */
using VornEngine.Protobuf;

namespace VornFuzz.Targets;

/// <summary>Binary descriptor sets (protoc's output) through the registry that loads them.</summary>
internal sealed class DescriptorSetTarget : FuzzTarget
{
    private readonly Lazy<byte[][]> _seeds = new(() => [Build(new Random(1)), Build(new Random(2)), AllTypes.DescriptorSet]);

    public override string Name => "proto-descriptors";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Build(random);

    public override bool Run(byte[] input)
    {
        // A new registry for each input keeps the types of one run from clashing with those of the
        // next.
        new ProtoRegistry().Load(input);
        return true;
    }

    public override bool IsDocumented(Exception error) => error is ProtoException;

    // Files whose messages refer to each other, to themselves, to enums and to names that are nowhere.
    private static byte[] Build(Random random)
    {
        var set = new ProtoWriter();
        int files = 1 + random.Next(3);
        var names = new List<string>();
        // The pool is filled before any file is written, so a message in the first file can name a
        // type of the last. One file gives seven names: four messages, an enum and the two that no
        // file declares.
        for (int f = 0; f < files; f++)
        {
            for (int m = 0; m < 4; m++)
            {
                names.Add($".p{f}.M{m}");
            }
            names.Add($".p{f}.E");
        }
        names.Add(".nowhere.X");
        names.Add("Relative");
        for (int f = 0; f < files; f++)
        {
            var file = new ProtoWriter().Text(1, $"f{f}.proto").Text(2, $"p{f}");
            if (random.Next(3) == 0)
            {
                // The import may be the file itself, a later file or one that does not exist: with
                // two files the draw is f0, f1 or f2, and f2 is missing.
                file.Text(3, $"f{random.Next(files + 1)}.proto");
            }
            file.Text(12, random.Next(2) == 0 ? "proto3" : "proto2");
            for (int m = 0; m < 4; m++)
            {
                file.Message(4, Message(random, $"M{m}", names, 0));
            }
            file.Message(5, Enum(random, "E"));
            set.Message(1, file);
        }
        return set.ToArray();
    }

    private static ProtoWriter Message(Random random, string name, List<string> names, int depth)
    {
        var message = new ProtoWriter().Text(1, name);
        int fields = random.Next(8);
        for (int i = 0; i < fields; i++)
        {
            // Usually one of the type codes 1 to 18, groups (10) included; one draw in twelve
            // takes 0 to 39 and can fall outside them.
            int type = random.Next(12) == 0 ? random.Next(0, 40) : 1 + random.Next(18);
            // Field numbers are drawn independently from 1 to 40, so two fields may share one. One
            // in ten is an arbitrary int, and a negative one is sign-extended: -1 is written as a
            // varint of 64 set bits. Labels are 1 to 3, rarely up to 8.
            var field = new ProtoWriter()
                .Text(1, $"f{i}")
                .Varint(3, (ulong)(random.Next(10) == 0 ? random.Next(int.MinValue, int.MaxValue) : 1 + random.Next(40)))
                .Varint(4, (ulong)(1 + random.Next(random.Next(10) == 0 ? 8 : 3)))
                .Varint(5, (ulong)type);
            // Types 11 (message) and 14 (enum) need a type name; now and then another type gets
            // one as well. The pool mixes both kinds, so a message field can name an enum.
            if (type is 11 or 14 || random.Next(10) == 0)
            {
                field.Text(6, names[random.Next(names.Count)]);
            }
            if (random.Next(6) == 0)
            {
                // The oneof index is 0 to 2 whether or not the message declares the oneof below,
                // so it can point at nothing.
                field.Varint(9, (ulong)random.Next(3));
            }
            if (random.Next(6) == 0)
            {
                field.Message(8, new ProtoWriter().Varint(2, 1));
            }
            message.Message(2, field);
        }
        // Depth starts at 0 and nesting stops at 3, giving at most N0, N1 and N2 inside a
        // top-level message. Nested names are not in the pool, so no field refers to them.
        if (depth < 3 && random.Next(3) == 0)
        {
            message.Message(3, Message(random, $"N{depth}", names, depth + 1));
        }
        if (random.Next(4) == 0)
        {
            message.Message(8, new ProtoWriter().Text(1, "choice"));
        }
        if (random.Next(5) == 0)
        {
            // A map entry type, as protoc writes one for a map field.
            message.Message(7, new ProtoWriter().Varint(7, 1));
        }
        return message;
    }

    private static ProtoWriter Enum(Random random, string name)
    {
        var enumeration = new ProtoWriter().Text(1, name);
        int values = random.Next(5);
        for (int v = 0; v < values; v++)
        {
            // Numbers run from -3 to 9 and may repeat; the cast through long keeps the sign, since
            // protobuf writes a negative enum number as a 64-bit varint.
            enumeration.Message(2, new ProtoWriter().Text(1, $"V{v}").Varint(2, (ulong)(long)random.Next(-3, 10)));
        }
        return enumeration;
    }
}

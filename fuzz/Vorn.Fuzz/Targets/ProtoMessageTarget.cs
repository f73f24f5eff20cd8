/*
 * Feeds randomly built protobuf messages to the decoder, using a registry that is loaded once from
 * the AllTypes descriptors and then reused. Build picks the fields and has Write encode each
 * value; Write calls Build again for a nested message, and the depth passed along ends that
 * recursion. Packed fields are first written with tags, which Untagged then strips. A
 * ProtoException is an expected refusal, while any other exception counts as a finding.
 */
using VornEngine.Protobuf;

namespace VornFuzz.Targets;

/// <summary>Messages through the protobuf decoder, against a registry that holds every field type.</summary>
internal sealed class ProtoMessageTarget : FuzzTarget
{
    private readonly Lazy<ProtoRegistry> _registry = new(() =>
    {
        var registry = new ProtoRegistry();
        registry.Load(AllTypes.DescriptorSet);
        return registry;
    });

    /// <summary>
    /// The fixed generator seeds give the same three messages whenever the target starts.
    /// </summary>
    private readonly Lazy<byte[][]> _seeds = new(() => [Build(new Random(1), 0), Build(new Random(2), 0), Build(new Random(3), 0)]);

    public override string Name => "proto-messages";

    public override IReadOnlyList<byte[]> Seeds => _seeds.Value;

    public override byte[] Generate(Random random) => Build(random, 0);

    public override bool Run(byte[] input)
    {
        ProtoCodec.Decode(_registry.Value, AllTypes.MessageName, input);
        return true;
    }

    public override bool IsDocumented(Exception error) => error is ProtoException;

    // Mostly fields with the wire type their declaration expects, now and then one that lies.
    private static byte[] Build(Random random, int depth)
    {
        var message = new ProtoWriter();
        // Up to nine fields per message down to depth 4, then at most one, so nested messages thin
        // out instead of multiplying.
        int fields = random.Next(depth > 4 ? 2 : 10);
        for (int i = 0; i < fields; i++)
        {
            int type = AllTypes.Types[random.Next(AllTypes.Types.Length)];
            // Each type has two field numbers, its own and its own plus 20, so type 5 goes out as
            // field 5 or 25. The packed test below relies on that split.
            int number = random.Next(3) == 0 ? type + 20 : type;
            if (random.Next(12) == 0)
            {
                number = random.Next(1, 60);
                type = AllTypes.Types[random.Next(AllTypes.Types.Length)];
            }
            // Types 9, 11 and 12 are written with a length prefix, which Untagged cannot measure,
            // so they must stay out of packed fields.
            bool packed = number > 20 && type is not (9 or 11 or 12) && random.Next(2) == 0;
            if (packed)
            {
                var values = new ProtoWriter();
                for (int k = random.Next(6); k > 0; k--)
                {
                    Write(values, 1, type, random, depth);
                }
                byte[] bytes = values.ToArray();
                // A packed field carries its values back to back, without tags.
                message.Bytes(number, Untagged(bytes));
            }
            else
            {
                Write(message, number, type, random, depth);
            }
        }
        return message.ToArray();
    }

    private static void Write(ProtoWriter to, int number, int type, Random random, int depth)
    {
        // NextInt64 never returns a negative number, so the top bit is set separately to reach the
        // upper half of the range and ten-byte varints.
        ulong big = (ulong)random.NextInt64() | (random.Next(2) == 0 ? 0x8000000000000000UL : 0);
        switch (type)
        {
            case 1 or 6 or 16:
                to.Fixed64(number, big);
                break;
            case 2 or 7 or 15:
                to.Fixed32(number, (uint)big);
                break;
            case 9:
                to.Text(number, random.Next(4) == 0 ? "\uFFFD" : "text");
                break;
            case 11:
                // At depth 8 a nested message is left empty, which ends the recursion.
                to.Bytes(number, depth < 8 ? Build(random, depth + 1) : []);
                break;
            case 12:
                var bytes = new byte[random.Next(40)];
                random.NextBytes(bytes);
                // Raw bytes that are not UTF-8 now and then land in a string field.
                to.Bytes(number, bytes);
                break;
            default:
                to.Varint(number, random.Next(3) == 0 ? big : (ulong)random.Next(100));
                break;
        }
    }

    // Each value was written with field number 1, whose tag is one byte; packed values carry none.
    private static byte[] Untagged(byte[] tagged)
    {
        var values = new List<byte>();
        int at = 0;
        while (at < tagged.Length)
        {
            // The low three bits of a tag are its wire type. The value 300 arrives as 08 AC 02:
            // wire type 0, so the tag is skipped and AC 02 is kept.
            int wireType = tagged[at] & 7;
            at++;
            int length = wireType switch
            {
                1 => 8,
                5 => 4,
                _ => VarintLength(tagged, at),
            };
            values.AddRange(tagged.AsSpan(at, length).ToArray());
            at += length;
        }
        return [.. values];
    }

    /// <summary>
    /// Counts up to and including the first byte whose top bit is clear, so a complete varint must
    /// start at the given position.
    /// </summary>
    private static int VarintLength(byte[] bytes, int at)
    {
        int length = 1;
        while ((bytes[at + length - 1] & 0x80) != 0)
        {
            length++;
        }
        return length;
    }
}

namespace VornFuzz.Targets;

/// <summary>
/// A descriptor set of one message, fuzz.All, with a field of every scalar type, repeated fields
/// packed and not, an enum, a nested message and a field of its own type, so one decoder run can
/// reach every field path.
/// </summary>
internal static class AllTypes
{
    public const string MessageName = "fuzz.All";

    /// <summary>Field number of each field type (the descriptor's type codes 1 to 18 but 10, groups); the same number marks the repeated form at +20.</summary>
    public static readonly int[] Types = [1, 2, 3, 4, 5, 6, 7, 8, 9, 11, 12, 13, 14, 15, 16, 17, 18];

    public static byte[] DescriptorSet { get; } = Build();

    private static byte[] Build()
    {
        var message = new ProtoWriter().Text(1, "All");
        foreach (int type in Types)
        {
            message.Message(2, Field($"single{type}", type, type, label: 1));
            message.Message(2, Field($"many{type}", type + 20, type, label: 3));
        }
        var file = new ProtoWriter()
            .Text(1, "all.proto")
            .Text(2, "fuzz")
            .Message(4, message)
            .Message(5, new ProtoWriter().Text(1, "Kind").Message(2, new ProtoWriter().Text(1, "ZERO").Varint(2, 0)).Message(2, new ProtoWriter().Text(1, "ONE").Varint(2, 1)))
            .Text(12, "proto3");
        return new ProtoWriter().Message(1, file).ToArray();
    }

    private static ProtoWriter Field(string name, int number, int type, int label)
    {
        var field = new ProtoWriter().Text(1, name).Varint(3, (ulong)number).Varint(4, (ulong)label).Varint(5, (ulong)type);
        return type switch
        {
            11 => field.Text(6, ".fuzz.All"),
            14 => field.Text(6, ".fuzz.Kind"),
            _ => field,
        };
    }
}

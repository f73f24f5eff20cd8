namespace VornEngine.Protobuf;

/// <summary>One field of a loaded message type, with its referenced message or enum type resolved.</summary>
public sealed class ProtoField
{
    internal ProtoField(
        ProtoMessageType owner,
        string name,
        int number,
        ProtoFieldType type,
        bool isRepeated,
        bool isPacked,
        string typeName,
        int? oneofIndex,
        bool hasPresence)
    {
        Owner = owner;
        Name = name;
        Number = number;
        Type = type;
        IsRepeated = isRepeated;
        IsPacked = isPacked;
        TypeName = typeName;
        OneofIndex = oneofIndex;
        HasPresence = hasPresence;
    }

    public ProtoMessageType Owner { get; }

    public string Name { get; }

    public int Number { get; }

    public ProtoFieldType Type { get; }

    public bool IsRepeated { get; }

    /// <summary>Whether a repeated numeric field is written as one length-delimited run of values.</summary>
    public bool IsPacked { get; }

    /// <summary>The referenced message or enum type name without a leading dot; empty for scalar fields.</summary>
    public string TypeName { get; }

    /// <summary>The index of the oneof this field belongs to, including proto3's synthetic optional oneofs.</summary>
    public int? OneofIndex { get; }

    /// <summary>
    /// Whether a singular field is written even when it holds its default value: proto2 fields, proto3
    /// <c>optional</c> fields, oneof members and message fields.
    /// </summary>
    public bool HasPresence { get; }

    /// <summary>The resolved message type of a message field, or null.</summary>
    public ProtoMessageType? MessageType { get; internal set; }

    /// <summary>The resolved enum type of an enum field, or null.</summary>
    public ProtoEnumType? EnumType { get; internal set; }

    /// <summary>Whether this is a map field: a repeated field of a map entry message.</summary>
    public bool IsMap => IsRepeated && MessageType is { IsMapEntry: true };

    /// <summary>Whether the value can be written as part of a packed run.</summary>
    internal static bool IsPackable(ProtoFieldType type) =>
        type is not (ProtoFieldType.String or ProtoFieldType.Bytes or ProtoFieldType.Message or ProtoFieldType.Group);

    public override string ToString() => Owner.FullName + "." + Name;
}

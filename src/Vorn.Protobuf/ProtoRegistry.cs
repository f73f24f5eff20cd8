using System.Diagnostics.CodeAnalysis;

namespace VornEngine.Protobuf;

/// <summary>
/// The message and enum types known to the codec, loaded from binary descriptor sets written by
/// <c>protoc --descriptor_set_out</c>. Types are found by full name ("demo.Login"); a leading dot, as
/// descriptors write references, is accepted. Not thread-safe: load on one thread before sharing.
/// </summary>
public sealed class ProtoRegistry
{
    private readonly Dictionary<string, ProtoMessageType> messages = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ProtoEnumType> enums = new(StringComparer.Ordinal);

    /// <summary>
    /// Adds every message and enum of a descriptor set. Field types may refer to types of this set or of
    /// sets loaded before. A type already known is replaced, so a set can be loaded again, or overlap an
    /// earlier one through shared imports. A malformed set throws a <see cref="ProtoException"/> and adds nothing.
    /// </summary>
    public void Load(ReadOnlySpan<byte> descriptorSet)
    {
        var files = DescriptorSetReader.Read(descriptorSet);
        var newMessages = new Dictionary<string, ProtoMessageType>(StringComparer.Ordinal);
        var newEnums = new Dictionary<string, ProtoEnumType>(StringComparer.Ordinal);
        var pending = new List<(ProtoMessageType Type, DescriptorSetReader.MessageRecord Record)>();

        foreach (var file in files)
        {
            string scope = file.Package.Length == 0 ? "" : file.Package + ".";
            bool isProto3 = file.Syntax == "proto3";
            foreach (var record in file.Enums)
            {
                AddEnum(newEnums, newMessages, scope, record);
            }

            foreach (var record in file.Messages)
            {
                AddMessage(newMessages, newEnums, pending, scope, record, isProto3);
            }
        }

        foreach (var (type, record) in pending)
        {
            foreach (var field in record.Fields)
            {
                type.AddField(BuildField(type, field, newMessages, newEnums));
            }
        }

        // Only a set that decoded and resolved completely reaches the registry.
        foreach (var (name, type) in newMessages)
        {
            enums.Remove(name);
            messages[name] = type;
        }

        foreach (var (name, type) in newEnums)
        {
            messages.Remove(name);
            enums[name] = type;
        }
    }

    public bool TryGetMessage(string name, [MaybeNullWhen(false)] out ProtoMessageType type) =>
        messages.TryGetValue(Normalize(name), out type);

    public bool TryGetEnum(string name, [MaybeNullWhen(false)] out ProtoEnumType type) =>
        enums.TryGetValue(Normalize(name), out type);

    /// <summary>Finds a message type or throws a <see cref="ProtoException"/> naming it.</summary>
    public ProtoMessageType GetMessage(string name) =>
        TryGetMessage(name, out var type) ? type : throw new ProtoException(ProtoErrors.UnknownType(name));

    private static string Normalize(string name) => name.StartsWith('.') ? name[1..] : name;

    private static void AddEnum(
        Dictionary<string, ProtoEnumType> newEnums,
        Dictionary<string, ProtoMessageType> newMessages,
        string scope,
        DescriptorSetReader.EnumRecord record)
    {
        string fullName = scope + record.Name;
        var type = new ProtoEnumType(fullName);
        foreach (var (name, number) in record.Values)
        {
            type.AddValue(name, number);
        }

        if (newMessages.ContainsKey(fullName) || !newEnums.TryAdd(fullName, type))
        {
            throw new ProtoException(ProtoErrors.DuplicateType(fullName));
        }
    }

    private static void AddMessage(
        Dictionary<string, ProtoMessageType> newMessages,
        Dictionary<string, ProtoEnumType> newEnums,
        List<(ProtoMessageType, DescriptorSetReader.MessageRecord)> pending,
        string scope,
        DescriptorSetReader.MessageRecord record,
        bool isProto3)
    {
        string fullName = scope + record.Name;
        var type = new ProtoMessageType(fullName, record.IsMapEntry, isProto3);
        if (newEnums.ContainsKey(fullName) || !newMessages.TryAdd(fullName, type))
        {
            throw new ProtoException(ProtoErrors.DuplicateType(fullName));
        }

        pending.Add((type, record));
        string innerScope = fullName + ".";
        foreach (var nested in record.Enums)
        {
            AddEnum(newEnums, newMessages, innerScope, nested);
        }

        foreach (var nested in record.Nested)
        {
            AddMessage(newMessages, newEnums, pending, innerScope, nested, isProto3);
        }
    }

    private ProtoField BuildField(
        ProtoMessageType owner,
        DescriptorSetReader.FieldRecord record,
        Dictionary<string, ProtoMessageType> newMessages,
        Dictionary<string, ProtoEnumType> newEnums)
    {
        string typeName = Normalize(record.TypeName);
        ProtoMessageType? messageType = null;
        ProtoEnumType? enumType = null;
        if (typeName.Length > 0 && !newMessages.TryGetValue(typeName, out messageType) && !messages.TryGetValue(typeName, out messageType)
            && !newEnums.TryGetValue(typeName, out enumType))
        {
            enums.TryGetValue(typeName, out enumType);
        }

        // A descriptor written before type resolution may leave the type out and name only the type;
        // protoc's output always has both, but the name alone is enough to tell a message from an enum.
        long rawType = record.Type != 0 ? record.Type
            : messageType is not null ? (long)ProtoFieldType.Message
            : enumType is not null ? (long)ProtoFieldType.Enum
            : 0;
        if (rawType is < (long)ProtoFieldType.Double or > (long)ProtoFieldType.SInt64)
        {
            throw new ProtoException(ProtoErrors.MalformedDescriptorSet(ProtoErrors.BadFieldType(owner.FullName, record.Name, rawType)));
        }

        var type = (ProtoFieldType)rawType;
        bool isRepeated = record.Label == 3;
        bool isPacked = isRepeated && ProtoField.IsPackable(type) && (record.Packed ?? owner.IsProto3);
        bool hasPresence = !owner.IsProto3 || record.OneofIndex is not null || record.Proto3Optional
            || type is ProtoFieldType.Message or ProtoFieldType.Group;
        var field = new ProtoField(owner, record.Name, record.Number, type, isRepeated, isPacked, typeName, record.OneofIndex, hasPresence)
        {
            MessageType = messageType,
            EnumType = enumType,
        };

        bool needsMessage = type is ProtoFieldType.Message or ProtoFieldType.Group;
        if ((needsMessage && messageType is null) || (type == ProtoFieldType.Enum && enumType is null))
        {
            throw new ProtoException(ProtoErrors.MalformedDescriptorSet(ProtoErrors.UnresolvedTypeName(field)));
        }

        return field;
    }
}

namespace VornEngine.Protobuf;

/// <summary>A message type loaded from a descriptor set.</summary>
public sealed class ProtoMessageType
{
    private readonly List<ProtoField> fields = [];
    private readonly Dictionary<string, ProtoField> fieldsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, ProtoField> fieldsByNumber = [];

    internal ProtoMessageType(string fullName, bool isMapEntry, bool isProto3)
    {
        FullName = fullName;
        IsMapEntry = isMapEntry;
        IsProto3 = isProto3;
    }

    /// <summary>The fully qualified name without a leading dot, for example "demo.Login".</summary>
    public string FullName { get; }

    /// <summary>Whether protoc generated this type for a map field (fields "key" = 1 and "value" = 2).</summary>
    public bool IsMapEntry { get; }

    public bool IsProto3 { get; }

    /// <summary>The fields in declaration order.</summary>
    public IReadOnlyList<ProtoField> Fields => fields;

    public bool TryGetField(string name, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out ProtoField field) =>
        fieldsByName.TryGetValue(name, out field);

    public bool TryGetField(int number, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out ProtoField field) =>
        fieldsByNumber.TryGetValue(number, out field);

    internal void AddField(ProtoField field)
    {
        if (!fieldsByName.TryAdd(field.Name, field))
        {
            throw new ProtoException(ProtoErrors.DuplicateField(FullName, field.Name));
        }

        if (!fieldsByNumber.TryAdd(field.Number, field))
        {
            throw new ProtoException(ProtoErrors.DuplicateFieldNumber(FullName, field.Number));
        }

        fields.Add(field);
    }

    public override string ToString() => FullName;
}

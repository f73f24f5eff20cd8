namespace VornEngine.Protobuf;

/// <summary>An enum loaded from a descriptor set, mapping value names to numbers and back.</summary>
public sealed class ProtoEnumType
{
    private readonly Dictionary<string, int> numbersByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> namesByNumber = [];

    internal ProtoEnumType(string fullName)
    {
        FullName = fullName;
    }

    /// <summary>The fully qualified name without a leading dot, for example "demo.Color".</summary>
    public string FullName { get; }

    public bool TryGetNumber(string name, out int number) => numbersByName.TryGetValue(name, out number);

    /// <summary>
    /// Finds the name of a number. With aliases (several names for one number) the first declared name wins,
    /// as it does in protoc's generated code.
    /// </summary>
    public bool TryGetName(int number, [System.Diagnostics.CodeAnalysis.MaybeNullWhen(false)] out string name) =>
        namesByNumber.TryGetValue(number, out name);

    internal void AddValue(string name, int number)
    {
        numbersByName[name] = number;
        namesByNumber.TryAdd(number, name);
    }
}

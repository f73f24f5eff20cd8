using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace VornEngine.Protobuf;

/// <summary>
/// The value of one message: field names mapped to values, in the order they were set or decoded.
/// </summary>
/// <remarks>
/// A value is one of: <see cref="long"/> (int32, int64, sint32, sint64, sfixed32, sfixed64),
/// <see cref="ulong"/> (uint32, uint64, fixed32, fixed64), <see cref="double"/>, <see cref="float"/>,
/// <see cref="bool"/>, <see cref="string"/>, <see cref="T:byte[]"/>, a nested <see cref="ProtoMessage"/>,
/// an enum as its value name (or as a <see cref="long"/> when the number has no name),
/// <see cref="List{Object}"/> for repeated fields and <see cref="Dictionary{Object, Object}"/> for map fields.
/// Decoding produces exactly these types. Encoding also accepts any integral or floating type for numbers
/// (a floating value must be integral for an integer field), a string for bytes fields, a byte array for
/// string fields, any <see cref="IList"/> for repeated fields and any <see cref="IDictionary"/> for maps.
/// Fields absent from the message are absent on the wire; decoding does not fill in defaults.
/// </remarks>
public sealed class ProtoMessage : IEnumerable<KeyValuePair<string, object>>
{
    private readonly OrderedDictionary<string, object> values = new(StringComparer.Ordinal);

    public int Count => values.Count;

    public IEnumerable<string> Names => values.Keys;

    /// <summary>Gets or sets a field's value; setting replaces the value in place, keeping the field's position.</summary>
    public object this[string name]
    {
        get => values[name];
        set => values[name] = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Adds a field, so that collection initialisers read like the message.</summary>
    public void Add(string name, object value) => values.Add(name, value ?? throw new ArgumentNullException(nameof(value)));

    public bool TryGetValue(string name, [MaybeNullWhen(false)] out object value) => values.TryGetValue(name, out value);

    public bool ContainsKey(string name) => values.ContainsKey(name);

    public bool Remove(string name) => values.Remove(name);

    public IEnumerator<KeyValuePair<string, object>> GetEnumerator() => values.GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}

using System.Text;
using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// A file kept as its exact bytes — Lua sources (".lua.bytes"), configuration tables, any text —
/// with the same bytes read as UTF-8 on demand.
/// </summary>
public sealed class TextAsset : EngineObject
{
    private byte[] _bytes;
    private string? _text;

    private TextAsset(string name, byte[] bytes)
    {
        Name = name;
        _bytes = bytes;
    }

    /// <summary>
    /// The bytes exactly as stored, byte-order mark included. This is the asset's own array, not a
    /// copy, because Lua sources are handed to the VM on every load; do not change it.
    /// </summary>
    public byte[] Bytes
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            return _bytes;
        }
    }

    /// <summary>The bytes decoded as UTF-8 without a leading byte-order mark; invalid sequences become U+FFFD.</summary>
    public string Text
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            // Decoded once on first use: most Lua sources are only ever read as bytes.
            return _text ??= Decode(_bytes);
        }
    }

    /// <summary>Wraps <paramref name="bytes"/> without copying; the asset owns the array from now on.</summary>
    public static TextAsset FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        return new TextAsset(name, bytes);
    }

    private protected override void OnObjectDestroyed()
    {
        _bytes = [];
        _text = null;
    }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> data = bytes;
        ReadOnlySpan<byte> bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(data.StartsWith(bom) ? data[bom.Length..] : data);
    }
}

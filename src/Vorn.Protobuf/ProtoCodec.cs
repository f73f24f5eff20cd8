namespace VornEngine.Protobuf;

/// <summary>
/// Encodes <see cref="ProtoMessage"/> values to the protocol-buffers wire format and decodes them back,
/// driven by the types of a <see cref="ProtoRegistry"/>. Every failure is a <see cref="ProtoException"/>.
/// </summary>
public static class ProtoCodec
{
    /// <summary>
    /// How many messages may nest inside each other, counting the outermost; deeper input is refused so that
    /// hostile bytes or a message that contains itself cannot exhaust the stack.
    /// </summary>
    public const int MaxDepth = 100;

    public static byte[] Encode(ProtoRegistry registry, string typeName, ProtoMessage message)
    {
        ArgumentNullException.ThrowIfNull(registry);
        ArgumentNullException.ThrowIfNull(message);
        var type = registry.GetMessage(typeName);
        var writer = new WireWriter();
        ProtoEncoder.WriteMessage(writer, type, message, 0);
        return writer.ToArray();
    }

    /// <summary>
    /// Decodes a message. Only fields present in the bytes appear in the result; unknown fields are skipped.
    /// A string field that is not valid UTF-8 is an error, as it is for protoc's own runtimes in proto3.
    /// </summary>
    public static ProtoMessage Decode(ProtoRegistry registry, string typeName, ReadOnlySpan<byte> data)
    {
        ArgumentNullException.ThrowIfNull(registry);
        var type = registry.GetMessage(typeName);
        return ProtoDecoder.ReadMessage(data, type, 0, new ProtoMessage());
    }
}

namespace VornEngine.Protobuf;

/// <summary>
/// Raised for every failure of the protocol-buffers codec and registry: an unknown type or field, a value
/// of the wrong kind, or malformed input bytes. The message names the message type and, where one is
/// involved, the field.
/// </summary>
public sealed class ProtoException : Exception
{
    public ProtoException(string message)
        : base(message)
    {
    }

    public ProtoException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

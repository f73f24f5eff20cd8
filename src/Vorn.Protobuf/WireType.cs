namespace VornEngine.Protobuf;

/// <summary>The wire types of the protocol-buffers encoding, the low three bits of a field tag.</summary>
internal static class WireType
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Len = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;
}

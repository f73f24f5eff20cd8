namespace VornFramework;

/// <summary>Frames payloads into packets for a byte stream and takes them apart again.</summary>
public interface IVornNetStreamPacketBuilder
{
    /// <summary>Encrypt outgoing payloads and decrypt incoming ones.</summary>
    bool usingCrypt { get; set; }

    /// <summary>The AES key text; none or empty selects the default key.</summary>
    string? cryptoKey { get; set; }

    /// <summary>A new array holding one whole packet for the <paramref name="length"/> bytes from <paramref name="startIndex"/>.</summary>
    byte[] Build(byte[] buffer, int startIndex, int length);

    /// <summary>
    /// A new array holding the (decrypted) payload of the packet at <paramref name="startIndex"/>;
    /// <paramref name="length"/> is the number of bytes available from there.
    /// </summary>
    byte[] Parse(byte[] buffer, int startIndex, int length);

    /// <summary>The whole packet's length (header plus payload), or -1 when it cannot be told yet.</summary>
    int TryParsePacketLength(byte[] buffer, int startIndex, int length);
}

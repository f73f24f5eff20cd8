using System.Buffers.Binary;
using System.Globalization;

namespace VornFramework;

/// <summary>
/// The game server's packet: a 16-byte header ("BM", the payload length as a little-endian signed
/// 32-bit integer, 10 reserved bytes) followed by the payload, optionally AES-encrypted. One builder
/// per stream client: <see cref="Build"/> runs on its send loop and <see cref="Parse"/> on the
/// transport's receive path, possibly at the same time.
/// </summary>
public sealed class VornPacketBuilder : IVornNetStreamPacketBuilder
{
    public const int PACK_HEAD_LENGTH = 16;
    public const string PACK_HEAD_MAGIC_START_STR = "BM";

    /// <summary>The size of the encryption work buffers; the encrypted payload limits follow from it.</summary>
    public const int CryptBufferLength = 65536;

    /// <summary>The longest payload framed with encryption: its ciphertext must fit the work buffer.</summary>
    public const int MaxEncryptedPayloadLength = CryptBufferLength - 1;

    /// <summary>The longest plaintext an encrypted packet may carry on receipt.</summary>
    public const int MaxDecryptedPayloadLength = CryptBufferLength - VornAesCryptogram.DecryptStepLength;

    /// <summary>The largest length field a packet can carry: header plus payload must be an array length.</summary>
    public const int MaxPayloadLength = int.MaxValue - PACK_HEAD_LENGTH;

    private const int LengthOffset = 2;

    private static readonly byte[] s_magic = "BM"u8.ToArray();

    private readonly byte[] _decryptBuffer = new byte[CryptBufferLength];

    /// <summary>Encrypt outgoing payloads and decrypt incoming ones; read once per call.</summary>
    public bool usingCrypt { get; set; }

    /// <summary>The AES key text; none or empty selects the default key. Read once per call.</summary>
    public string? cryptoKey { get; set; }

    /// <summary>
    /// A new array of exactly one packet for the <paramref name="length"/> bytes from
    /// <paramref name="startIndex"/>; with encryption at most <see cref="MaxEncryptedPayloadLength"/> bytes.
    /// </summary>
    public byte[] Build(byte[] buffer, int startIndex, int length)
    {
        CheckRange(buffer, startIndex, length);
        // The settings are written by the main thread while the send loop builds; one read keeps a
        // packet's length and its encryption consistent.
        bool crypt = usingCrypt;
        string? key = cryptoKey;
        byte[] packet;
        if (crypt)
        {
            if (length > MaxEncryptedPayloadLength)
            {
                throw new ArgumentException(Format(NetMessages.EncryptedPayloadTooLongFormat, length, MaxEncryptedPayloadLength), nameof(length));
            }
            // The ciphertext length is known in advance, so it is written straight into the packet
            // instead of through a work buffer and a second copy.
            packet = new byte[PACK_HEAD_LENGTH + VornAesCryptogram.CiphertextLength(length)];
            VornAesCryptogram.Encrypt(buffer, startIndex, length, packet, PACK_HEAD_LENGTH, key);
        }
        else
        {
            if (length > MaxPayloadLength)
            {
                throw new ArgumentException(Format(NetMessages.PayloadTooLongFormat, length, MaxPayloadLength), nameof(length));
            }
            packet = new byte[PACK_HEAD_LENGTH + length];
            buffer.AsSpan(startIndex, length).CopyTo(packet.AsSpan(PACK_HEAD_LENGTH));
        }
        s_magic.CopyTo(packet, 0);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(LengthOffset), packet.Length - PACK_HEAD_LENGTH);
        return packet;
    }

    /// <summary>
    /// The whole packet's length, or -1 while fewer than 16 bytes are there or they do not start with
    /// "BM". A header whose length field no packet can have answers the header's own length, so the
    /// caller parses at once and gets the error instead of waiting for bytes that never come.
    /// </summary>
    public int TryParsePacketLength(byte[] buffer, int startIndex, int length)
    {
        CheckRange(buffer, startIndex, length);
        if (length < PACK_HEAD_LENGTH || !HasMagic(buffer, startIndex))
        {
            return -1;
        }
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(startIndex + LengthOffset));
        return payloadLength is < 0 or > MaxPayloadLength ? PACK_HEAD_LENGTH : PACK_HEAD_LENGTH + payloadLength;
    }

    /// <summary>
    /// A new array of the (decrypted) payload of the packet at <paramref name="startIndex"/>, with
    /// <paramref name="length"/> bytes available. Raises <see cref="InvalidDataException"/> with
    /// "invalid protocol" for a wrong magic, "incomplete packet" when the packet has not all arrived,
    /// or an invalid length text; nothing is allocated for a packet that is not all there. An
    /// encrypted payload that does not decrypt with the key raises <see cref="System.Security.Cryptography.CryptographicException"/>.
    /// </summary>
    public byte[] Parse(byte[] buffer, int startIndex, int length)
    {
        CheckRange(buffer, startIndex, length);
        if (length >= s_magic.Length && !HasMagic(buffer, startIndex))
        {
            throw new InvalidDataException(NetMessages.InvalidProtocol);
        }
        if (length < PACK_HEAD_LENGTH)
        {
            throw new InvalidDataException(NetMessages.IncompletePacket);
        }
        int payloadLength = BinaryPrimitives.ReadInt32LittleEndian(buffer.AsSpan(startIndex + LengthOffset));
        if (payloadLength is < 0 or > MaxPayloadLength)
        {
            throw new InvalidDataException(Format(NetMessages.InvalidPacketLengthFormat, payloadLength, MaxPayloadLength));
        }
        if (length - PACK_HEAD_LENGTH < payloadLength)
        {
            throw new InvalidDataException(NetMessages.IncompletePacket);
        }
        int payloadStart = startIndex + PACK_HEAD_LENGTH;
        if (!usingCrypt)
        {
            return buffer.AsSpan(payloadStart, payloadLength).ToArray();
        }
        string? key = cryptoKey;
        // Parse calls on one builder come one at a time by contract; the lock makes a broken
        // contract slow instead of mixing two plaintexts in the work buffer.
        lock (_decryptBuffer)
        {
            int plainLength = VornAesCryptogram.Decrypt(buffer, payloadStart, payloadLength, _decryptBuffer, 0, key);
            return _decryptBuffer.AsSpan(0, plainLength).ToArray();
        }
    }

    private static bool HasMagic(byte[] buffer, int startIndex) => buffer.AsSpan(startIndex, s_magic.Length).SequenceEqual(s_magic);

    private static void CheckRange(byte[] buffer, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(startIndex);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length - startIndex);
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

/*
 * Checks how VornPacketBuilder frames byte payloads into packets and reads them back. Expected
 * packets come from two helpers here, Header for the 16 header bytes and IndependentCiphertext for
 * the encrypted body, so Build is not judged only by its own Parse. The length tests pair
 * TryParsePacketLength, which reports a size or -1, with Parse, which returns the payload or
 * throws. Later tests put both into a receive loop, feed them random bytes and run Build and Parse
 * on one shared builder from two threads.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace VornFramework.Tests;

/// <summary>The "BM" header, the length rules and their failures, encrypted payloads and stream splitting.</summary>
public sealed class VornPacketBuilderTests : IDisposable
{
    private const string DefaultKey = GameSettings.DefaultAesKey;
    /// <summary>
    /// Before and After count the foreign bytes put around the data under test, so a builder that
    /// ignores the start or length it is given picks up wrong bytes.
    /// </summary>
    private const int Before = 3;
    private const int After = 5;

    private readonly LoggerTestContext _context = new();

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The cast keeps the low eight bits, so the values run 7, 38, 69 and so on, and repeat only
    /// after 256 bytes. Different seeds give different runs, which makes shifted or swapped data
    /// visible.
    /// </summary>
    private static byte[] Pattern(int length, int seed = 7) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 31 + seed))];

    /// <summary>
    /// Encrypts with the platform's AES directly, as a reference for what Build must produce. The
    /// key text is used as ASCII bytes and its first 16 characters double as the IV, so equal
    /// payloads under one key give equal ciphertext. A random IV in the builder would break this
    /// comparison and the other tests that compare whole encrypted packets.
    /// </summary>
    private static byte[] IndependentCiphertext(byte[] plaintext, string keyText)
    {
        using Aes aes = Aes.Create();
        aes.Key = Encoding.ASCII.GetBytes(keyText);
        aes.IV = Encoding.ASCII.GetBytes(keyText[..16]);
        aes.Mode = CipherMode.CBC;
        aes.Padding = PaddingMode.PKCS7;
        using ICryptoTransform encryptor = aes.CreateEncryptor();
        return encryptor.TransformFinalBlock(plaintext, 0, plaintext.Length);
    }

    /// <summary>A header written by hand, the reserved run filled with <paramref name="reserved"/>.</summary>
    private static byte[] Header(string magic, int lengthField, byte reserved = 0)
    {
        // Bytes 0 and 1 hold the magic, 2 to 5 the little-endian length and 6 to 15 the reserved
        // run. The length is written unchecked, so rows can ask for negative or oversized values.
        var header = new byte[16];
        Encoding.ASCII.GetBytes(magic).CopyTo(header, 0);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), lengthField);
        header.AsSpan(6).Fill(reserved);
        return header;
    }

    /// <summary>
    /// Encrypted sizes include PKCS7 padding, which adds 1 to 16 bytes: 15 bytes fill one block (16
    /// + 16 = 32), while 16 bytes need a second, all-padding block (16 + 32 = 48). An empty payload
    /// still encrypts to one block.
    /// </summary>
    [Theory]
    // payload length, encryption on, packet length
    [InlineData(0, false, 16)]
    [InlineData(0, true, 32)]
    [InlineData(5, false, 21)]
    [InlineData(15, true, 32)]
    [InlineData(16, true, 48)]
    [InlineData(17, true, 48)]
    [InlineData(1024, false, 1040)]
    [InlineData(1024, true, 1056)]
    [InlineData(VornPacketBuilder.MaxDecryptedPayloadLength, true, 64544)]
    [InlineData(70000, false, 70016)]
    public void BuildWritesTheHeaderAndPayloadAndParseGivesThePayloadBack(int length, bool crypt, int packetLength)
    {
        byte[] payload = Pattern(length);
        byte[] source = [.. Pattern(Before, 99), .. payload, .. Pattern(After, 42)];
        var builder = new VornPacketBuilder { usingCrypt = crypt };

        byte[] packet = builder.Build(source, Before, length);

        Assert.Equal(packetLength, packet.Length);
        // The length field counts the bytes after the header as sent, so with encryption on it
        // holds the ciphertext length, not the payload length. The reserved bytes must be written
        // as zero.
        Assert.Equal(Header("BM", packetLength - 16), packet[..16]);
        Assert.Equal(crypt ? IndependentCiphertext(payload, DefaultKey) : payload, packet[16..]);
        Assert.Equal(packetLength, builder.TryParsePacketLength(packet, 0, packet.Length));
        Assert.Equal(payload, builder.Parse(packet, 0, packet.Length));
    }

    /// <summary>
    /// The magic is judged as soon as two bytes are there, so "BN" with 2 bytes is already an
    /// invalid protocol, while one byte is merely incomplete. The largest legal length is
    /// 2147483631, because adding the 16 header bytes then gives exactly int.MaxValue; one more
    /// would overflow.
    /// </summary>
    [Theory]
    // magic, length field, bytes available from the packet's start, TryParsePacketLength, Parse's error (null: the payload)
    [InlineData("BM", 5, 21, 21, null)]
    [InlineData("BM", 0, 16, 16, null)]
    [InlineData("BM", 5, 15, -1, "incomplete packet")]
    [InlineData("BM", 5, 16, 21, "incomplete packet")]
    [InlineData("BM", 5, 20, 21, "incomplete packet")]
    [InlineData("BM", 0, 1, -1, "incomplete packet")]
    [InlineData("BM", 0, 0, -1, "incomplete packet")]
    [InlineData("BN", 5, 21, -1, "invalid protocol")]
    [InlineData("MB", 5, 21, -1, "invalid protocol")]
    [InlineData("bm", 5, 21, -1, "invalid protocol")]
    [InlineData("BN", 5, 2, -1, "invalid protocol")]
    [InlineData("BM", -1, 21, 16, "invalid packet length -1, expected 0 to 2147483631")]
    [InlineData("BM", -16, 21, 16, "invalid packet length -16, expected 0 to 2147483631")]
    [InlineData("BM", int.MinValue, 16, 16, "invalid packet length -2147483648, expected 0 to 2147483631")]
    [InlineData("BM", int.MaxValue, 16, 16, "invalid packet length 2147483647, expected 0 to 2147483631")]
    [InlineData("BM", int.MaxValue - 15, 16, 16, "invalid packet length 2147483632, expected 0 to 2147483631")]
    [InlineData("BM", int.MaxValue - 16, 16, int.MaxValue, "incomplete packet")]
    [InlineData("BM", 1_000_000, 21, 1_000_016, "incomplete packet")]
    public void HeadersAndLengthsGiveThePacketLengthOrTheFailure(
        string magic, int lengthField, int available, int expectedLength, string? error)
    {
        // The packet sits between other bytes, and the next packet's start follows it, as in a receive cache.
        int payloadPresent = Math.Clamp(available - 16, 0, 64);
        // Only the bytes that the row calls available are filled in: 21 available gives 5 payload
        // bytes, and anything up to 16 gives none. The clamp to 64 keeps the buffer small.
        byte[] payload = Pattern(payloadPresent);
        // The buffer goes on past the available range, so a builder that measured the buffer
        // instead of the given length would take an incomplete packet for a whole one.
        byte[] buffer = [.. Pattern(Before, 99), .. Header(magic, lengthField), .. payload, .. "BM"u8, .. Pattern(After, 42)];
        var builder = new VornPacketBuilder();

        // A negative or too large length gives 16 here, not -1. A splitting loop reads -1 as "wait
        // for more bytes", whereas 16 makes it call Parse, which then throws the reason.
        Assert.Equal(expectedLength, builder.TryParsePacketLength(buffer, Before, available));
        if (error is null)
        {
            Assert.Equal(payload, builder.Parse(buffer, Before, available));
        }
        else
        {
            Assert.Equal(error, Assert.Throws<InvalidDataException>(() => builder.Parse(buffer, Before, available)).Message);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(0x5A)]
    [InlineData(0xFF)]
    public void ReservedHeaderBytesAreIgnoredOnReceipt(byte reserved)
    {
        // The length field of 3 plus the 16 header bytes gives the expected 19, whatever the
        // reserved run holds.
        byte[] packet = [.. Header("BM", 3, reserved), 1, 2, 3];
        var builder = new VornPacketBuilder();
        Assert.Equal(19, builder.TryParsePacketLength(packet, 0, packet.Length));
        Assert.Equal(new byte[] { 1, 2, 3 }, builder.Parse(packet, 0, packet.Length));
    }

    /// <summary>
    /// The third row overruns by one byte (4 + 7 = 11 of 10), and the last starts beyond the end,
    /// which is an error even for zero bytes. ThrowsAny also accepts subclasses such as
    /// ArgumentOutOfRangeException.
    /// </summary>
    [Theory]
    // buffer length, start, length
    [InlineData(10, -1, 1)]
    [InlineData(10, 0, -1)]
    [InlineData(10, 4, 7)]
    [InlineData(10, 11, 0)]
    public void RangesOutsideTheBufferAreArgumentErrors(int bufferLength, int start, int length)
    {
        var builder = new VornPacketBuilder();
        var buffer = new byte[bufferLength];
        Assert.ThrowsAny<ArgumentException>(() => builder.Build(buffer, start, length));
        Assert.ThrowsAny<ArgumentException>(() => builder.Parse(buffer, start, length));
        Assert.ThrowsAny<ArgumentException>(() => builder.TryParsePacketLength(buffer, start, length));
    }

    /// <summary>
    /// AES takes keys of 16, 24 or 32 bytes, so 5 and 17 characters both fail. The first row has a
    /// usable key and fails on the payload length alone.
    /// </summary>
    [Theory]
    // payload length, encryption on, key ("" for the default)
    [InlineData(VornPacketBuilder.MaxEncryptedPayloadLength + 1, true, "")]
    [InlineData(100, true, "short")]
    [InlineData(100, true, "0123456789abcdef0")]
    public void APacketThatCannotBeBuiltIsAnErrorAndNoPacket(int length, bool crypt, string key)
    {
        var builder = new VornPacketBuilder { usingCrypt = crypt, cryptoKey = key };
        Exception e = Assert.ThrowsAny<Exception>(() => builder.Build(Pattern(length), 0, length));
        Assert.True(e is ArgumentException or CryptographicException, e.ToString());
    }

    public static TheoryData<string, Func<byte[]>, string?> UndecryptablePackets()
    {
        byte[] good = new VornPacketBuilder { usingCrypt = true }.Build(Pattern(40), 0, 40);
        // A copy, because the "another key" and "a key that is no AES key" rows still need the
        // intact packet.
        byte[] badPadding = [.. good];
        // Changing one ciphertext byte scrambles its whole decrypted block, here the last one,
        // which carries the padding. Key, IV and payload are fixed, so the outcome is the same in
        // each run.
        badPadding[^1] ^= 0x5A;
        // The header agrees with the 17 bytes that follow, so the framing checks pass and the
        // failure has to come from decryption, which needs multiples of 16.
        byte[] notBlocks = [.. Header("BM", 17), .. Pattern(17)];
        // With encryption off this packet is a valid empty payload. With it on, even an empty
        // payload has one padding block, so zero ciphertext bytes cannot be genuine.
        byte[] empty = Header("BM", 0);
        return new TheoryData<string, Func<byte[]>, string?>
        {
            { "wrong padding", () => badPadding, "" },
            { "not whole blocks", () => notBlocks, "" },
            { "no ciphertext at all", () => empty, "" },
            { "another key", () => good, "0123456789abcdef" },
            { "a key that is no AES key", () => good, "short" },
        };
    }

    [Theory]
    [MemberData(nameof(UndecryptablePackets))]
    public void APayloadThatDoesNotDecryptIsACryptographicError(string why, Func<byte[]> packet, string? key)
    {
        Assert.NotEmpty(why);
        var builder = new VornPacketBuilder { usingCrypt = true, cryptoKey = key };
        byte[] bytes = packet();
        // Assert.Throws wants exactly this type, so an ArgumentException for the unusable key
        // would fail the row.
        Assert.Throws<CryptographicException>(() => builder.Parse(bytes, 0, bytes.Length));
        // The builder keeps working after the failure.
        builder.cryptoKey = null;
        // The key is changed on the same instance, so state left from the failed key must not
        // carry over into this round trip.
        byte[] next = builder.Build([1, 2, 3], 0, 3);
        Assert.Equal(new byte[] { 1, 2, 3 }, builder.Parse(next, 0, next.Length));
    }

    /// <summary>
    /// One byte above the receiving limit still builds but cannot be parsed by the same class.
    /// Parse must then throw exactly ArgumentException, not the CryptographicException used for
    /// damaged data.
    /// </summary>
    [Theory]
    // plaintext length; fits the decryption work buffer
    [InlineData(VornPacketBuilder.MaxDecryptedPayloadLength, true)]
    [InlineData(VornPacketBuilder.MaxDecryptedPayloadLength + 1, false)]
    [InlineData(VornPacketBuilder.MaxEncryptedPayloadLength, false)]
    public void AnEncryptedPayloadMustLeaveTheStepRoomInTheDecryptionBuffer(int length, bool fits)
    {
        // Every row builds: the sending limit is wider than the receiving one.
        var builder = new VornPacketBuilder { usingCrypt = true };
        byte[] packet = builder.Build(Pattern(length), 0, length);
        Assert.Equal(16 + VornAesCryptogram.CiphertextLength(length), packet.Length);
        if (fits)
        {
            Assert.Equal(Pattern(length), builder.Parse(packet, 0, packet.Length));
        }
        else
        {
            Assert.Throws<ArgumentException>(() => builder.Parse(packet, 0, packet.Length));
        }
    }

    [Fact]
    public void TheDefaultKeyNamedOrLeftEmptyGivesTheSamePacketsAndAnotherKeyDoesNotReadThem()
    {
        byte[] payload = Pattern(100);
        byte[] byDefault = new VornPacketBuilder { usingCrypt = true }.Build(payload, 0, payload.Length);
        byte[] byEmpty = new VornPacketBuilder { usingCrypt = true, cryptoKey = "" }.Build(payload, 0, payload.Length);
        byte[] byName = new VornPacketBuilder { usingCrypt = true, cryptoKey = DefaultKey }.Build(payload, 0, payload.Length);
        // This key has 32 characters, a valid AES length, so the difference below comes from the
        // key and not from a failure.
        var other = new VornPacketBuilder { usingCrypt = true, cryptoKey = "0123456789abcdefghijklmnopqrstuv" };
        byte[] byOther = other.Build(payload, 0, payload.Length);

        Assert.Equal(byDefault, byEmpty);
        Assert.Equal(byDefault, byName);
        // Equal payload lengths give equal headers, so only the bytes after the header are
        // compared.
        Assert.NotEqual(byDefault[16..], byOther[16..]);
        Assert.Equal(payload, other.Parse(byOther, 0, byOther.Length));
    }

    /// <summary>
    /// The stream client's splitting loop over a receive cache, fed bytes in random pieces: whole
    /// packets come out once each, in order, however the stream is cut.
    /// </summary>
    [Theory]
    [InlineData(false, 1)]
    [InlineData(false, 2)]
    [InlineData(true, 3)]
    [InlineData(true, 4)]
    public void AStreamCutAnywhereYieldsEveryPacketOnceInOrder(bool crypt, int seed)
    {
        var random = new Random(seed);
        var builder = new VornPacketBuilder { usingCrypt = crypt };
        // Lengths run from 0 to 299, and the index as seed makes the contents differ, so a lost or
        // swapped packet shows. The list is filled once; a lazy query would draw new random
        // lengths on each pass.
        List<byte[]> sent = [.. Enumerable.Range(0, 60).Select(i => Pattern(random.Next(0, 300), i))];
        byte[] stream = [.. sent.SelectMany(p => builder.Build(p, 0, p.Length))];

        var received = new List<byte[]>();
        // The largest packet is 320 bytes (299 padded to 304, plus 16), so all 60 take at most
        // 19200 bytes and the cache cannot overflow.
        var cache = new byte[65536];
        int cached = 0;
        for (int at = 0; at < stream.Length;)
        {
            // Pieces of 1 to 63 bytes cut inside headers as well as payloads, and one piece may
            // finish a packet and begin the next.
            int piece = Math.Min(stream.Length - at, random.Next(1, 64));
            stream.AsSpan(at, piece).CopyTo(cache.AsSpan(cached));
            cached += piece;
            at += piece;
            int p = 0;
            int n = cached;
            // Stops at -1, when the header is not complete, and at a total above n, when the
            // payload is not. In both cases the rest stays cached for the next piece.
            for (int total = builder.TryParsePacketLength(cache, p, n); total >= 1 && total <= n; total = builder.TryParsePacketLength(cache, p, n))
            {
                received.Add(builder.Parse(cache, p, n));
                p += total;
                n -= total;
            }
            // Moves the unread tail to the front. Source and target may overlap, which Span.CopyTo
            // handles correctly.
            cache.AsSpan(p, n).CopyTo(cache);
            cached = n;
        }

        Assert.Equal(0, cached);
        Assert.Equal(sent, received);
    }

    [Theory]
    [InlineData(false, 11)]
    [InlineData(true, 12)]
    public void RandomBytesGiveALengthOrAClearErrorAndNeverACrash(bool crypt, int seed)
    {
        var random = new Random(seed);
        var builder = new VornPacketBuilder { usingCrypt = crypt };
        for (int round = 0; round < 2000; round++)
        {
            var bytes = new byte[random.Next(0, 80)];
            random.NextBytes(bytes);
            // Half the rounds start with the magic, so the length rules are reached too.
            if (bytes.Length >= 2 && round % 2 == 0)
            {
                bytes[0] = (byte)'B';
                bytes[1] = (byte)'M';
            }
            int total = builder.TryParsePacketLength(bytes, 0, bytes.Length);
            Assert.True(total == -1 || total >= 16, $"length {total}");
            // Only the two documented failure types are swallowed. Anything else, a failed
            // assertion included, passes the exception filter and fails the test.
            try
            {
                byte[] payload = builder.Parse(bytes, 0, bytes.Length);
                // Reached only when Parse returned, so the reported length must have been a whole
                // packet inside the given bytes.
                Assert.True(total >= 16 && total <= bytes.Length);
                Assert.True(payload.Length <= bytes.Length - 16);
            }
            catch (Exception e) when (e is InvalidDataException or CryptographicException)
            {
            }
        }
    }

    [Fact]
    public void BuildOnTheSendLoopAndParseOnTheReceivePathMayOverlap()
    {
        var builder = new VornPacketBuilder { usingCrypt = true };
        byte[] incoming = builder.Build(Pattern(500, 1), 0, 500);
        byte[] expectedOut = builder.Build(Pattern(300, 2), 0, 300);
        // Mismatches are collected and asserted after both joins, because an assertion thrown on a
        // plain thread would be unhandled and end the test process.
        var failures = new System.Collections.Concurrent.ConcurrentBag<string>();
        var send = new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                // The expected packet was built before the threads started, so a difference here
                // means that parsing disturbed the builder's state.
                if (!builder.Build(Pattern(300, 2), 0, 300).AsSpan().SequenceEqual(expectedOut))
                {
                    failures.Add("build " + i);
                }
            }
        });
        var receive = new Thread(() =>
        {
            for (int i = 0; i < 500; i++)
            {
                if (!builder.Parse(incoming, 0, incoming.Length).AsSpan().SequenceEqual(Pattern(500, 1)))
                {
                    failures.Add("parse " + i);
                }
            }
        });
        send.Start();
        receive.Start();
        send.Join();
        receive.Join();
        Assert.Empty(failures);
    }
}

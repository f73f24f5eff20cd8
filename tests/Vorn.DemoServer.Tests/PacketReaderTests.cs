/*
 * Feeds PacketReader byte spans built with the test client's own Frame, so no server code makes
 * the input. One test cuts a stream of forty packets at random places and expects the same
 * payloads back; the other gives a header with a forbidden length and expects an exception.
 */
using System.Buffers.Binary;
using VornDemoServer.Game;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

/// <summary>The server's splitting of a connection's bytes into packets, without a socket.</summary>
public class PacketReaderTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void PacketsCutAtRandomPlacesArriveWholeOnceAndInOrder(int seed)
    {
        var random = new Random(seed);
        byte[][] sent = [.. Enumerable.Range(0, 40).Select(i => RandomPayload(random, i))];
        byte[] stream = [.. sent.SelectMany(GameTestClient.Frame)];
        var reader = new PacketReader();
        var received = new List<byte[]>();

        for (int at = 0; at < stream.Length;)
        {
            // Pieces run from one byte to just under one and a half times the largest payload, so
            // a cut can fall inside a header or span several packets.
            int cut = Math.Min(stream.Length - at, random.Next(1, 3 * PacketFormat.MaxPayloadLength / 2));
            reader.Append(stream.AsSpan(at, cut), received);
            at += cut;
        }

        Assert.Equal(sent, received);
        Assert.Equal(0, reader.Pending);
    }

    private static byte[] RandomPayload(Random random, int i)
    {
        // The edges first: empty, one byte, the largest allowed; then anything in between.
        int length = i switch { 0 => 0, 1 => 1, 2 => PacketFormat.MaxPayloadLength, _ => random.Next(0, 4096) };
        var payload = new byte[length];
        random.NextBytes(payload);
        return payload;
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(PacketFormat.MaxPayloadLength + 1)]
    [InlineData(int.MaxValue)]
    public void ALengthNoPacketMayHaveIsRefusedAsSoonAsTheHeaderIsThere(int length)
    {
        byte[] header = GameTestClient.Frame([]);
        // Overwrites only the length after "BM". For int.MaxValue, adding the 16 header bytes in
        // int arithmetic would wrap to -2147483633, so the length must be checked before such a
        // sum.
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), length);
        var reader = new PacketReader();
        var received = new List<byte[]>();
        // A good packet goes first, to show that the later error does not take back what was
        // already delivered.
        reader.Append(GameTestClient.Frame([7]), received);

        var error = Assert.Throws<BadPacketException>(() => reader.Append(header, received));

        Assert.Contains($"invalid packet length {length}", error.Message);
        Assert.Equal([[7]], received);
    }
}

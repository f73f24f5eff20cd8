using System.Buffers.Binary;
using System.Security.Cryptography;
using CsCheck;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// Random streams cut at random points through the stream client's receive cache and the packet
/// parser: whole packets arrive exactly once and in order, and garbage never crashes, hangs or
/// allocates beyond what it brought.
/// </summary>
public sealed class PacketStreamFuzzTests : IDisposable
{
    // Enough cases to reach the header, length and padding paths many times over in a few seconds.
    private const long Iterations = 2000;

    private readonly LoggerTestContext _context = new();
    private readonly VornNetStreamClient _client;
    private readonly List<FakeStreamTransport> _transports = [];
    private readonly List<byte[]> _payloads = [];

    public PacketStreamFuzzTests()
    {
        _client = new GameObject("net").AddComponent<VornNetStreamClient>();
        _client.TransportFactory = type =>
        {
            var transport = new FakeStreamTransport { Type = type };
            _transports.Add(transport);
            return transport;
        };
        _client.onReceivePacketBytesDelegate = (_, payload) => _payloads.Add(payload);
        _context.Harness.Step();
    }

    public void Dispose() => _context.Dispose();

    private FakeStreamTransport NewConnection(bool crypt)
    {
        _client.usingCrypt = crypt;
        _client.Connect((int)ClientType.TCP, "fuzz:1");
        FakeStreamTransport transport = _transports[^1];
        transport.Succeed();
        _payloads.Clear();
        return transport;
    }

    /// <summary>The stream cut at the given points (taken modulo its length), in order.</summary>
    private static IEnumerable<(int Start, int Length)> Pieces(int length, int[] cuts)
    {
        int[] points = [0, .. cuts.Select(c => length == 0 ? 0 : c % (length + 1)).Distinct().Order(), length];
        for (int i = 1; i < points.Length; i++)
        {
            if (points[i] > points[i - 1])
            {
                yield return (points[i - 1], points[i] - points[i - 1]);
            }
        }
    }

    private static readonly Gen<int[]> s_cuts = Gen.Int[0, int.MaxValue].Array[0, 12];

    [Fact]
    public void WholePacketsCutAnywhereArriveExactlyOnceInOrder()
    {
        Gen.Select(Gen.Bool, Gen.Byte.Array[0, 700].Array[1, 10], s_cuts, Gen.Bool).Sample((crypt, payloads, cuts, stepBetween) =>
        {
            FakeStreamTransport transport = NewConnection(crypt);
            var builder = new VornPacketBuilder { usingCrypt = crypt };
            byte[] stream = [.. payloads.SelectMany(p => builder.Build(p, 0, p.Length))];

            foreach ((int start, int length) in Pieces(stream.Length, cuts))
            {
                transport.Receive(stream, start, length);
                if (stepBetween)
                {
                    _context.Harness.Step();
                }
            }
            _context.Harness.Step();

            Assert.Equal(payloads, _payloads);
            Assert.Equal(0, _client.ReceiveCacheLength);
        }, iter: Iterations, threads: 1);
    }

    // Garbage built from segments, most of them "BM" headers with a fitting, arbitrary or negative
    // length field, so that the parser's paths are hit and not only the missing-magic one.
    private static readonly Gen<byte[]> s_segment = Gen.Select(Gen.Int[0, 3], Gen.Int, Gen.Byte.Array[0, 600]).Select((kind, field, body) =>
    {
        if (kind == 0)
        {
            return body;
        }
        byte[] header = new byte[16];
        "BM"u8.CopyTo(header);
        BinaryPrimitives.WriteInt32LittleEndian(header.AsSpan(2), kind switch { 1 => body.Length, 2 => field, _ => -Math.Abs(field % 64) - 1 });
        return [.. header, .. body];
    });

    private static readonly Gen<byte[]> s_garbage = s_segment.Array[1, 6].Select(segments => segments.SelectMany(b => b).ToArray());

    [Fact]
    public void GarbageCutAnywhereNeverCrashesGrowsOrSpoilsTheNextConnection()
    {
        Gen.Select(Gen.Bool, s_garbage, s_cuts).Sample((crypt, garbage, cuts) =>
        {
            FakeStreamTransport transport = NewConnection(crypt);
            long before = GC.GetAllocatedBytesForCurrentThread();

            foreach ((int start, int length) in Pieces(garbage.Length, cuts))
            {
                try
                {
                    transport.Receive(garbage, start, length);
                }
                catch (Exception e) when (e is InvalidDataException or CryptographicException or ArgumentException)
                {
                    // The transport's to report; the stream stays unusable until the next connection.
                }
                Assert.InRange(_client.ReceiveCacheLength, 0, VornNetStreamClient.ReceiveCacheSize);
            }
            _context.Harness.Step();

            // Payloads copied out and the engine's own frame work; a trusted length field would ask for gigabytes.
            Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, (4L * garbage.Length) + (1 << 20));

            FakeStreamTransport next = NewConnection(crypt);
            byte[] packet = new VornPacketBuilder { usingCrypt = crypt }.Build([1, 2, 3], 0, 3);
            next.Receive(packet);
            _context.Harness.Step();
            Assert.Equal([[1, 2, 3]], _payloads);
        }, iter: Iterations, threads: 1);
    }
}

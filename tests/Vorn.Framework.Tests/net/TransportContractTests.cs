/*
 * Runs one set of checks on the stream client over both TCP and WebSocket. The abstract class
 * holds the tests, and the two sealed classes at the end supply the client type, the loopback peer
 * and the end-point text, so xUnit runs the whole set once per transport. A test connects to a
 * peer, moves bytes, steps frames until the expected statuses or payloads are recorded, then
 * compares the recorded lists. Those lists keep growing during a test, so one that connects again
 * either indexes past the older entries or clears them.
 */
using System.Buffers.Binary;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// What every transport owes the stream client, run against a real peer for each transport.
/// </summary>
public abstract class TransportContractTests : LoopbackStreamClientTestBase
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void PacketsGoBothWaysAndSeveralInOnePieceArriveInOrderOnTheMainThread(bool crypt)
    {
        _client.usingCrypt = crypt;
        PeerConnection peer = ConnectToPeer();
        int id = Current.ID;
        Assert.Equal([(id, NetStreamStatus.Connecting, MainThread), (id, NetStreamStatus.Connected, MainThread)], _statuses);

        // The second argument decides the framing: with false the payload leaves as a packet, with
        // true the bytes leave as they are. The peer therefore waits for the framed length plus 2.
        _client.Send([1, 2, 3], false);
        _client.Send([9, 8], true);
        byte[] framed = Packet([1, 2, 3], crypt);
        byte[] sent = Await(Task.Run(() => peer.ReceiveAsync(framed.Length + 2)));
        var reader = new VornPacketBuilder { usingCrypt = crypt };
        Assert.Equal([1, 2, 3], reader.Parse(sent, 0, framed.Length));
        Assert.Equal([9, 8], sent[framed.Length..]);

        // Four packets travel in one send, so a single receive may hold several of them. The empty
        // payload must still be delivered as a packet of its own, in second place.
        byte[][] payloads = [Bytes(5, 1), [], Bytes(1000, 2), Bytes(1, 3)];
        Send(peer, [.. payloads.SelectMany(p => Packet(p, crypt))]);
        StepUntilPayloads(payloads.Length);

        Assert.Equal(payloads, _payloads.Select(p => p.Payload));
        Assert.All(_payloads, p => Assert.Equal((id, MainThread), (p.Id, p.Thread)));
        // Zero here shows that the last packet was consumed exactly, with no stray bytes left to
        // spoil the next parse.
        Assert.Equal(0, _client.ReceiveCacheLength);
    }

    [Fact]
    public void LargeSendsQueuedInOneFrameArriveWholeAndInOrder()
    {
        PeerConnection peer = ConnectToPeer();
        // 24 payloads of 60,000 bytes make 1,440,000 bytes, all queued before any frame is
        // stepped. They go out unframed, so the peer must read exactly their concatenation.
        byte[][] payloads = [.. Enumerable.Range(0, 24).Select(i => Bytes(60000, i))];
        foreach (byte[] payload in payloads)
        {
            _client.Send(payload, true);
        }

        byte[] received = Await(Task.Run(() => peer.ReceiveAsync(payloads.Sum(p => p.Length))));

        Assert.Equal(payloads.SelectMany(p => p), received);
        Assert.Equal(NetStreamStatus.Connected, _client.status);
    }

    [Fact]
    public void AStreamCutAtEveryOffsetGivesEachPacketOnce()
    {
        PeerConnection peer = ConnectToPeer();
        byte[] a = Bytes(20, 4), b = Bytes(7, 5);
        byte[] stream = [.. Packet(a), .. Packet(b)];

        // The cut runs from 1 to the length minus 1, so neither piece is empty. One connection
        // serves all the cuts, which means a byte lost or left over in one round would also break
        // the next.
        for (int cut = 1; cut < stream.Length; cut++)
        {
            Send(peer, stream[..cut]);
            Send(peer, stream[cut..]);
            StepUntilPayloads(2);
            // One more frame after the second payload gives a duplicate delivery the chance to
            // show up in the count.
            H.Step();
            Assert.True(_payloads.Count == 2, $"cut at {cut}: {_payloads.Count} payloads");
            Assert.Equal([a, b], _payloads.Select(p => p.Payload));
            _payloads.Clear();
        }
        Assert.Equal(NetStreamStatus.Connected, _client.status);
    }

    /// <summary>
    /// Builds a packet head by hand, so that the length field can lie: the magic at offsets 0 and
    /// 1, the little-endian length at 2 to 5, zeros elsewhere. Header(-1, 8) is 24 bytes long with
    /// FF in bytes 2 to 5.
    /// </summary>
    private static byte[] Header(int length, int extra)
    {
        byte[] packet = new byte[16 + extra];
        "BM"u8.CopyTo(packet);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), length);
        return packet;
    }

    /// <summary>
    /// Each row gives a label, the raw bytes, the client's crypt mode and the start of the expected
    /// error. The first row is two bytes longer than the cache, and the fourth carries a payload
    /// that fills the cache even before its header is added.
    /// </summary>
    public static TheoryData<string, byte[], bool, string> BadStreams() => new()
    {
        // Without the magic nothing can be parsed: the bytes wait in the cache until it overflows.
        { "wrong magic", [.. "XM"u8, .. new byte[VornNetStreamClient.ReceiveCacheSize]], false, "receive buffer full" },
        { "negative length", Header(-1, 8), false, "invalid packet length -1" },
        { "a length no packet can have", Header(int.MaxValue, 8), false, "invalid packet length 2147483647" },
        { "a packet bigger than the cache", Packet(new byte[VornNetStreamClient.ReceiveCacheSize]), false, "receive buffer full" },
        { "ciphertext that does not decrypt", Packet(new byte[48]), true, "the ciphertext does not decrypt" },
    };

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void ABadStreamGivesAConnectErrorWithoutGrowingAndTheNextConnectionWorks(string name, byte[] stream, bool crypt, string reason)
    {
        _client.usingCrypt = crypt;
        PeerConnection peer = ConnectToPeer();
        // A good packet goes first, which proves that the connection works and keeps its cost out
        // of the allocation count that starts below.
        Send(peer, Packet([7], crypt));
        StepUntilPayloads(1);
        // The limit checked against this count, 64L << 20, is 67,108,864 bytes, while one of the
        // rows announces a length of 2,147,483,647.
        long allocatedBefore = GC.GetTotalAllocatedBytes(precise: true);

        Send(peer, stream);
        StepUntil(() => LastStatus == NetStreamStatus.ConnectError, name);

        // What a test allocates besides is far below the size a trusted length field would ask for.
        Assert.InRange(GC.GetTotalAllocatedBytes(precise: true) - allocatedBefore, 0, 64L << 20);
        Assert.Equal(VornNetStreamClient.ReceiveCacheSize, _client.ReceiveCache.Length);
        Assert.Contains(Messages, m => m.StartsWith("Connect error: " + reason, StringComparison.Ordinal));
        Assert.Single(_payloads);

        // The payload list is not cleared, so the packet from this connection lands at index 1.
        // Bytes of the bad stream surviving in the cache would stand in front of it and break the
        // parse.
        PeerConnection next = ConnectToPeer();
        Send(next, Packet([5, 6], crypt));
        StepUntilPayloads(2);
        Assert.Equal([5, 6], _payloads[1].Payload);
        Assert.Equal(Current.ID, _payloads[1].Id);
    }

    [Fact]
    public void APeerThatResetsWhileTheClientSendsGivesAConnectErrorAndReconnectingWorks()
    {
        PeerConnection peer = ConnectToPeer();
        for (int i = 0; i < 64; i++)
        {
            _client.Send(Bytes(4096, i), false);
        }
        H.Step();
        // Reading 16 of the more than 262,144 bytes queued proves that sending has begun, and
        // leaves the rest unread when the reset comes.
        Await(Task.Run(() => peer.ReceiveAsync(16)));
        peer.Reset();

        // A reset may read as an orderly end, which the client notices only when a send fails.
        StepUntil(() =>
        {
            if (_client.status == NetStreamStatus.Connected)
            {
                _client.Send([1], true);
            }
            return LastStatus == NetStreamStatus.ConnectError;
        }, "ConnectError after the reset");
        Assert.All(_statuses, s => Assert.Equal(MainThread, s.Thread));

        PeerConnection next = ConnectToPeer();
        Send(next, Packet([1]));
        StepUntilPayloads(1);
    }

    [Fact]
    public void AClosedPortAndANameThatDoesNotResolveGiveConnectErrorsOnTheMainThread()
    {
        // Binding to port 0 lets the system pick a free port; once the listener stops, nothing is
        // listening there and a connection is refused.
        var closed = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        closed.Start();
        int port = ((System.Net.IPEndPoint)closed.LocalEndpoint).Port;
        closed.Stop();

        foreach (string endPoint in new[] { EndPointOf("127.0.0.1", port), EndPointOf("nowhere.invalid", port) })
        {
            // Clearing here lets each round compare its exact pair of statuses. The messages are
            // not cleared, so the final count of 2 covers both rounds.
            _statuses.Clear();
            _client.Connect((int)Type, endPoint);
            StepUntil(() => LastStatus == NetStreamStatus.ConnectError, endPoint);
            Assert.Equal([NetStreamStatus.Connecting, NetStreamStatus.ConnectError], _statuses.Select(s => s.Status));
            Assert.All(_statuses, s => Assert.Equal((Current.ID, MainThread), (s.Id, s.Thread)));
        }
        Assert.Equal(2, Messages.Count(m => m.StartsWith("Connect error: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void PayloadsQueuedBeforeADisconnectNeverGoOutOnAnyConnection()
    {
        PeerConnection old = ConnectToPeer();
        _client.Send([1], true);
        _client.Send([2], true);
        // No frame is stepped between the sends and the disconnect, so both payloads are still
        // queued when the connection goes.
        _client.Disconnect();

        PeerConnection next = ConnectToPeer();
        _client.Send([3], true);

        // Reading one byte is enough: a payload that survived the disconnect would arrive first,
        // as 1 instead of 3.
        Assert.Equal([3], Await(Task.Run(() => next.ReceiveAsync(1))));
        Assert.Empty(Await(Task.Run(old.ReceiveToEndAsync)));
    }

    [Fact]
    public void AReconnectWhileADeliveryIsPendingDeliversOnlyTheNewTransportsPayloads()
    {
        PeerConnection old = ConnectToPeer();
        ObservedTransport oldTransport = Current;
        // Received but not delivered: no frame runs until the reconnect has replaced the transport.
        SendWithoutFrames(old, Packet([1]));
        oldTransport.WaitForReceive();

        PeerConnection next = ConnectToPeer();
        Send(next, Packet([2]));
        StepUntilPayloads(1);
        // Two further frames give a late delivery from the old transport time to appear before the
        // list is compared.
        H.Step(2);

        Assert.Equal([[2]], _payloads.Select(p => p.Payload));
        Assert.Equal(Current.ID, _payloads[0].Id);
        Assert.NotEqual(oldTransport.ID, Current.ID);
    }

    [Fact]
    public void NothingReachesScriptsAfterTheClientIsDestroyed()
    {
        PeerConnection peer = ConnectToPeer();
        // Connecting has already recorded statuses; without this the final check for an empty list
        // would fail.
        _statuses.Clear();
        // No frame may run before the destruction: one would deliver the payload, as it should.
        SendWithoutFrames(peer, Packet([1]));
        Current.WaitForReceive();

        EngineObject.DestroyNow(_client);
        // The peer goes on sending and then resets, so both a payload and a connection failure
        // occur after the destruction, and the three frames that follow must deliver neither.
        Send(peer, Packet([2]));
        Current.WaitForReceive();
        peer.Reset();
        H.Step(3);

        Assert.Empty(_payloads);
        Assert.Empty(_statuses);
    }
}

public sealed class VornSocketClientContractTests : TransportContractTests
{
    private protected override ClientType Type => ClientType.TCP;

    private protected override LoopbackPeer NewPeer() => new TcpLoopbackPeer();

    private protected override string EndPointOf(string host, int port) => $"{host}:{port}";
}

public sealed class VornWebSocketClientContractTests : TransportContractTests
{
    private protected override ClientType Type => ClientType.WS;

    private protected override LoopbackPeer NewPeer() => new WebSocketLoopbackPeer();

    private protected override string EndPointOf(string host, int port) => $"ws://{host}:{port}/game";
}

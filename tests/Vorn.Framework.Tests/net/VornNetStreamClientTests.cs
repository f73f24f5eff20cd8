/*
 * Drives VornNetStreamClient with no network. The replaced TransportFactory returns a
 * FakeStreamTransport for each connection and keeps it in _transports, and a test plays the remote
 * side by calling Succeed, Fail or Receive on it. The client queues what it is told, and a later
 * H.Step delivers it to the two delegates, which write to _statuses and _payloads. Most checks
 * therefore come in pairs: nothing before the step, the expected entries after it. Connected is
 * the usual starting point, and Packet frames test data with VornPacketBuilder.
 */
using System.Buffers.Binary;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>The stream client against fake transports, on a running engine.</summary>
public sealed class VornNetStreamClientTests : IDisposable
{
    private readonly LoggerTestContext _context = new();
    private readonly VornNetStreamClient _client;
    /// <summary>
    /// In order of creation. Replaced transports stay in the list, so a test can let an old one
    /// report late.
    /// </summary>
    private readonly List<FakeStreamTransport> _transports = [];
    /// <summary>
    /// Needs no lock even when a worker thread drives the transport, because the delegates that
    /// fill it run while the test's thread steps a frame.
    /// </summary>
    private readonly List<(int Id, NetStreamStatus Status, int Thread)> _statuses = [];
    private readonly List<(int Id, byte[] Payload, int Thread)> _payloads = [];

    public VornNetStreamClientTests()
    {
        _client = new GameObject("net").AddComponent<VornNetStreamClient>();
        _client.TransportFactory = type =>
        {
            var transport = new FakeStreamTransport { Type = type };
            _transports.Add(transport);
            return transport;
        };
        _client.onConnectStatusChangeDelegate = (id, status) => _statuses.Add((id, status, Environment.CurrentManagedThreadId));
        _client.onReceivePacketBytesDelegate = (id, payload) => _payloads.Add((id, payload, Environment.CurrentManagedThreadId));
        H.Step();
    }

    private EngineHarness H => _context.Harness;

    /// <summary>
    /// The newest transport. It throws when no connection has been attempted yet.
    /// </summary>
    private FakeStreamTransport Current => _transports[^1];

    public void Dispose() => _context.Dispose();

    /// <summary>
    /// The crypt flag has to match the client's usingCrypt for the client to read the packet back.
    /// </summary>
    private static byte[] Packet(byte[] payload, bool crypt = false) =>
        new VornPacketBuilder { usingCrypt = crypt }.Build(payload, 0, payload.Length);

    /// <summary>
    /// A recognisable pattern that differs by seed and wraps at 256: with seed 2, index 37 gives
    /// 259 + 2 = 261, stored as 5.
    /// </summary>
    private static byte[] Bytes(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed))];

    /// <summary>
    /// Opens a connection and runs a frame, so that Connecting and Connected are delivered, then
    /// clears them; tests see just the later changes. Called on an open connection it replaces the
    /// transport.
    /// </summary>
    private FakeStreamTransport Connected()
    {
        _client.Connect((int)ClientType.TCP, "10.0.0.5:7000");
        Current.Succeed();
        H.Step();
        _statuses.Clear();
        return Current;
    }

    /// <summary>The logged messages without their time stamp, level and tags.</summary>
    private List<string> Messages =>
        [.. LoggerTestContext.Output.Messages.Select(m => m.Contains("] ", StringComparison.Ordinal) ? m[(m.IndexOf("] ", StringComparison.Ordinal) + 2)..] : m)];

    [Theory]
    [InlineData(ClientType.TCP, "Using VornSocketClient")]
    [InlineData(ClientType.WS, "Using VornWebSocketClient")]
    public void ConnectMakesTheTransportOfTheTypeWithTheParametersAndAFreshId(ClientType type, string line)
    {
        _client.SetParameter("NoDelay", true);
        _client.SetParameter("SendTimeout", 1500);

        _client.Connect((int)type, "host:1");
        // Changed after Connect: the first transport must keep 1500, while the one made by
        // Reconnect must get 9.
        _client.SetParameter("SendTimeout", 9);
        FakeStreamTransport first = Current;
        _client.Reconnect();

        Assert.Equal(type, first.Type);
        Assert.Equal("host:1", first.ConnectedTo);
        Assert.Equal(new Dictionary<string, object> { ["NoDelay"] = true, ["SendTimeout"] = 1500 }, first.Parameters);
        Assert.Equal(9, Current.Parameters!["SendTimeout"]);
        // A connection attempt takes the next id, and Reconnect counts as one.
        Assert.Equal(first.ID + 1, Current.ID);
        Assert.Contains(line, Messages);
        Assert.Contains("SetParameter SendTimeout -> 1500", Messages);
    }

    [Fact]
    public void ConnectingTwiceAnnouncesOnceAndTheFirstTransportsLateReportsAreIgnored()
    {
        _client.Connect((int)ClientType.TCP, "a:1");
        FakeStreamTransport first = Current;
        _client.Connect((int)ClientType.TCP, "b:2");
        // No frame has run yet, so not even the first Connecting has been delivered.
        Assert.Empty(_statuses);

        Assert.True(first.ListenerCleared);
        Assert.Equal(1, first.Disconnects);
        // A transport that ignores its cleared listener still reaches the client: it must not count.
        _client.OnConnectSuccess(first);
        _client.OnConnectError(first, "late");
        _client.OnReceive(first, Packet([1]), 0, Packet([1]).Length);
        H.Step();

        // Two connects leave one announcement, and it carries the id of the second transport. The
        // late success and error of the first changed nothing.
        Assert.Equal([(Current.ID, NetStreamStatus.Connecting, H.Engine.MainThreadId)], _statuses);
        Assert.Empty(_payloads);
        Assert.Equal(NetStreamStatus.Connecting, _client.status);
    }

    [Fact]
    public void StatusChangesArriveOnTheMainThreadInALaterFrameAndRepeatsAreSwallowed()
    {
        _client.Connect((int)ClientType.TCP, "a:1");
        FakeStreamTransport t = Current;
        var worker = new Thread(() =>
        {
            t.Succeed();
            t.Fail("peer reset");
            t.Fail("");
        });
        worker.Start();
        worker.Join();
        // The worker has finished all three reports, yet they wait for a frame.
        Assert.Empty(_statuses);

        H.Step();

        int main = H.Engine.MainThreadId;
        // Two failures in a row give one ConnectError, since the second does not change the
        // status.
        Assert.Equal([(t.ID, NetStreamStatus.Connecting, main), (t.ID, NetStreamStatus.Connected, main), (t.ID, NetStreamStatus.ConnectError, main)], _statuses);
        Assert.Contains("Connect error: peer reset", Messages);
        // An error with an empty text is not logged.
        Assert.DoesNotContain("Connect error: ", Messages);
        // The transport reported the failure itself, so the client does not call Disconnect on it.
        Assert.Equal(0, t.Disconnects);
    }

    [Fact]
    public void DisconnectAnnouncesIdleWithIdZeroLaterAndForgetsTheEndPoint()
    {
        FakeStreamTransport t = Connected();
        _client.Disconnect();
        // Even a change made on the main thread waits for the next frame, while the transport is
        // disconnected at once.
        Assert.Empty(_statuses);
        Assert.Equal(1, t.Disconnects);

        H.Step();
        // Disconnect forgot the address, so this logs its line but creates no transport.
        _client.Reconnect();
        H.Step();

        Assert.Equal([(0, NetStreamStatus.Idle, H.Engine.MainThreadId)], _statuses);
        Assert.Single(_transports);
        Assert.Contains("Reconnect", Messages);
    }

    [Fact]
    public void AConnectRightAfterADisconnectEndsInConnectingNotIdle()
    {
        Connected();
        _client.Disconnect();
        _client.Connect((int)ClientType.TCP, "b:2");
        H.Step(2);

        // Both changes were queued before the frame and are delivered in the order they happened,
        // so Idle cannot overwrite the newer state.
        Assert.Equal([NetStreamStatus.Idle, NetStreamStatus.Connecting], _statuses.Select(s => s.Status));
        Assert.Equal(NetStreamStatus.Connecting, _client.status);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(99)]
    public void AnUnsupportedTypeRaisesAfterTheOldConnectionWasDroppedAndAnIdWasTaken(int type)
    {
        FakeStreamTransport old = Connected();

        var e = Assert.Throws<ArgumentException>(() => _client.Connect(type, "a:1"));
        _client.Connect((int)ClientType.WS, "a:1");

        Assert.Equal("invalid ClientType", e.Message);
        Assert.Equal(1, old.Disconnects);
        // The refused attempt used up one id and the good one took the next, hence a difference of
        // two.
        Assert.Equal(old.ID + 2, Current.ID);
    }

    [Fact]
    public void PacketsInOneReadAreDeliveredInOrderInOneFrame()
    {
        FakeStreamTransport t = Connected();
        // The second payload is empty: a packet without content still has to be delivered, and in
        // its place.
        byte[][] payloads = [Bytes(5, 1), [], Bytes(300, 2), Bytes(1, 3)];
        byte[] stream = [.. payloads.SelectMany(p => Packet(p))];

        t.Receive(stream);
        Assert.Empty(_payloads);
        H.Step();

        Assert.Equal(payloads, _payloads.Select(p => p.Payload));
        Assert.All(_payloads, p => Assert.Equal((t.ID, H.Engine.MainThreadId), (p.Id, p.Thread)));
        // Nothing may remain in the cache once the last packet is complete.
        Assert.Equal(0, _client.ReceiveCacheLength);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void AStreamCutAtAnyTwoOffsetsGivesEachPacketOnceWhenItsLastByteArrives(bool crypt)
    {
        FakeStreamTransport t = Connected();
        _client.usingCrypt = crypt;
        byte[] a = Bytes(20, 4), b = Bytes(33, 5);
        byte[] stream = [.. Packet(a, crypt), .. Packet(b, crypt)];
        // Offset at which the first packet is complete, used below to work out how many packets
        // must have been delivered.
        int firstEnd = Packet(a, crypt).Length;

        for (int i = 0; i <= stream.Length; i++)
        {
            // The stream is split into [0, i), [i, j) and [j, end). Both cuts may fall on the same
            // offset or on an end, so empty reads are covered too. Stepping j by 3 keeps the
            // number of combinations down.
            for (int j = i; j <= stream.Length; j += 3)
            {
                t.Receive(stream, 0, i);
                t.Receive(stream, i, j - i);
                H.Step();
                int early = _payloads.Count;
                t.Receive(stream, j, stream.Length - j);
                H.Step();
                // Packets complete before the last part arrives: 0 while j is below firstEnd, 1
                // from there on, and 2 when j is the end of the stream.
                int whole = (j >= firstEnd ? 1 : 0) + (j == stream.Length ? 1 : 0);
                Assert.True(early == whole, $"cuts {i}, {j}: {early} delivered before the last part, {whole} were whole");
                Assert.Equal([a, b], _payloads.Select(p => p.Payload));
                Assert.Equal(0, _client.ReceiveCacheLength);
                // All cuts share one connection, so the list has to start empty for the next one.
                _payloads.Clear();
            }
        }
    }

    /// <summary>
    /// The last column is the exception expected out of Receive, or null where the client just
    /// waits.
    /// </summary>
    public static TheoryData<string, byte[], Type?> BadStreams() => new()
    {
        // Without the magic the length cannot be trusted: nothing is parsed and the bytes wait.
        { "wrong magic", [.. "XM"u8, .. new byte[30]], null },
        { "negative length", Header(-1), typeof(InvalidDataException) },
        { "length beyond any packet", Header(int.MaxValue), typeof(InvalidDataException) },
    };

    /// <summary>
    /// Takes a valid packet and overwrites its length field, four little-endian bytes at offset 4,
    /// so the length is the one thing wrong with it.
    /// </summary>
    private static byte[] Header(int length)
    {
        byte[] packet = Packet([1, 2, 3]);
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(4), length);
        return packet;
    }

    [Theory]
    [MemberData(nameof(BadStreams))]
    public void AStreamThatDoesNotFrameDeliversNothingAndKeepsItsBytes(string name, byte[] stream, Type? raised)
    {
        FakeStreamTransport t = Connected();
        // A good packet goes first: it must still be delivered, which is why one payload is
        // expected below.
        t.Receive(Packet([7]));

        Exception? e = Record.Exception(() => t.Receive(stream));
        H.Step();

        Assert.Equal(raised, e?.GetType());
        Assert.True(_payloads.Count == 1, name);
        // The good packet has left the cache and the bad bytes are all still there.
        Assert.Equal(stream.Length, _client.ReceiveCacheLength);
    }

    [Fact]
    public void CiphertextThatDoesNotDecryptRaisesToTheTransportAndTheNextConnectionWorks()
    {
        FakeStreamTransport t = Connected();
        _client.usingCrypt = true;
        // Framed in plain while the client expects ciphertext, so the frame is accepted and the
        // failure comes from decrypting its content.
        byte[] garbage = Packet(new byte[32]);

        Assert.ThrowsAny<Exception>(() => t.Receive(garbage));
        // The new connection must start with an empty cache; bytes left from the garbage would
        // stand in front of its first packet.
        FakeStreamTransport next = Connected();
        next.Receive(Packet([5, 6], crypt: true));
        H.Step();

        Assert.Equal([[5, 6]], _payloads.Select(p => p.Payload));
        Assert.Equal(next.ID, _payloads[0].Id);
    }

    [Fact]
    public void APacketBiggerThanTheCacheOverflowsItIntoAConnectErrorWithoutGrowingIt()
    {
        FakeStreamTransport t = Connected();
        // The payload alone is as large as the cache, so with its header the packet can never fit.
        byte[] big = Packet(new byte[VornNetStreamClient.ReceiveCacheSize]);

        for (int at = 0; at < big.Length; at += 8192)
        {
            t.Receive(big, at, Math.Min(8192, big.Length - at));
        }
        H.Step();

        // The transport is still the current one, so the error carries its id and not 0.
        Assert.Equal([(t.ID, NetStreamStatus.ConnectError, H.Engine.MainThreadId)], _statuses);
        // The cache is filled to its last byte, and the array checked next keeps its size.
        Assert.Equal(VornNetStreamClient.ReceiveCacheSize, _client.ReceiveCacheLength);
        Assert.Equal(VornNetStreamClient.ReceiveCacheSize, _client.ReceiveCache.Length);
        Assert.Contains("Connect error: receive buffer full", Messages);
        Assert.Empty(_payloads);
        Assert.Equal(0, t.Disconnects);
    }

    [Theory]
    [InlineData("reconnect")]
    [InlineData("disconnect")]
    public void PayloadsOfAReplacedTransportNeverReachScriptsAndNeverEnterTheNewStream(string replace)
    {
        FakeStreamTransport old = Connected();
        // Complete and queued, but no frame runs before the transport is replaced, so it must be
        // dropped undelivered.
        old.Receive(Packet([1]));
        byte[] half = Packet([2, 2]);
        // Leaves ten bytes of an unfinished packet in the cache, which must not become the start
        // of the new stream.
        old.Receive(half, 0, 10);

        if (replace == "reconnect")
        {
            _client.Reconnect();
            Current.Succeed();
        }
        else
        {
            _client.Disconnect();
            _client.Connect((int)ClientType.TCP, "a:1");
            Current.Succeed();
        }
        // The old read loop is still running and has not looked at its listener yet.
        _client.OnReceive(old, half, 10, half.Length - 10);
        Current.Receive(Packet([3]));
        H.Step();

        // The queued packet, the half packet and its late remainder are all gone; just the packet
        // of the new transport arrives.
        Assert.Equal([[3]], _payloads.Select(p => p.Payload));
        Assert.Equal(Current.ID, _payloads[0].Id);
    }

    [Fact]
    public void SendsGoOutOneAtATimeInOrderFramedOrRawAndEncryptedWhenAsked()
    {
        FakeStreamTransport t = Connected();
        _client.usingCrypt = true;
        var pending = new TaskCompletionSource();
        // The first send stays unfinished until the test completes this task.
        t.OnSend = _ => pending.Task;

        _client.Send([1, 2, 3], false);
        _client.Send([9, 9], true);
        H.Step(3);
        // Three frames pass and the second payload still waits behind the unfinished one.
        Assert.Single(t.Sent);

        t.OnSend = _ => Task.CompletedTask;
        pending.SetResult();
        H.Step();

        Assert.Equal(2, t.Sent.Count);
        // Reads the first payload back through the packet format. The comparison with the plain
        // frame then shows that it was encrypted.
        var reader = new VornPacketBuilder { usingCrypt = true };
        Assert.Equal([1, 2, 3], reader.Parse(t.Sent[0], 0, t.Sent[0].Length));
        Assert.NotEqual(Packet([1, 2, 3]), t.Sent[0]);
        // The second argument of Send asks for raw bytes, which go out without frame or encryption
        // even though usingCrypt is on.
        Assert.Equal([9, 9], t.Sent[1]);
    }

    [Fact]
    public void SendNeedsAConnectionAndPayloadsOfAnEarlierConnectionAreNeverSent()
    {
        // Before the first Connect there is nothing to send to, so the call throws instead of
        // queueing.
        Assert.Throws<InvalidOperationException>(() => _client.Send([1], false));

        FakeStreamTransport first = Connected();
        var pending = new TaskCompletionSource();
        first.OnSend = _ => pending.Task;
        _client.Send([1], true);
        H.Step();
        // Queued behind the payload in flight, on the connection that the next line replaces.
        _client.Send([2], true);
        _client.Reconnect();
        // Sent while the new connection is still being made: the call does not throw, but the
        // payload does not go out either.
        _client.Send([3], true);
        // Finishing the old send must not make the queue carry on with [2] over the new transport.
        pending.SetResult();
        H.Step(2);
        Current.Succeed();
        _client.Send([4], true);
        H.Step(2);

        Assert.Equal([[1]], first.Sent);
        Assert.Equal([[4]], Current.Sent);
    }

    [Theory]
    [InlineData("send fails")]
    [InlineData("framing fails")]
    public void AFailedSendDropsTheConnectionAndAnnouncesAConnectError(string fault)
    {
        FakeStreamTransport t = Connected();
        if (fault == "send fails")
        {
            t.OnSend = _ => Task.FromException(new IOException("broken pipe"));
            _client.Send([1], false);
        }
        else
        {
            _client.usingCrypt = true;
            // One byte over the limit makes building the packet fail, before the transport is
            // asked to send anything.
            _client.Send(new byte[VornPacketBuilder.MaxEncryptedPayloadLength + 1], false);
        }
        // Queued before the failure is known. It must be discarded with the connection and not be
        // sent after it.
        _client.Send([2], true);
        H.Step(2);

        Assert.Equal(1, t.Disconnects);
        Assert.True(t.ListenerCleared);
        // The id is 0 because the client dropped the connection itself. An error reported by the
        // transport keeps that transport's id.
        Assert.Equal([(0, NetStreamStatus.ConnectError, H.Engine.MainThreadId)], _statuses);
        Assert.Contains(Messages, m => m.StartsWith("Write to socket error: ", StringComparison.Ordinal));
        Assert.DoesNotContain(t.Sent, s => s.SequenceEqual(new byte[] { 2 }));
    }

    [Fact]
    public void ATransportCallingBackFromItsOwnThreadGetsEverythingToTheMainThreadInOrder()
    {
        _client.Connect((int)ClientType.TCP, "a:1");
        FakeStreamTransport t = Current;
        // Lengths run from 0 to 49 four times over, so empty payloads are part of the stream.
        byte[][] payloads = [.. Enumerable.Range(0, 200).Select(i => Bytes(i % 50, i))];
        byte[] stream = [.. payloads.SelectMany(p => Packet(p))];
        var worker = new Thread(() =>
        {
            t.Succeed();
            // Uneven reads, as a socket gives them.
            for (int at = 0, step = 1; at < stream.Length; at += step, step = step * 3 % 97 + 1)
            {
                t.Receive(stream, at, Math.Min(step, stream.Length - at));
            }
        });
        worker.Start();

        // Frames run while the worker is still delivering, so queueing and draining overlap.
        while (worker.IsAlive)
        {
            H.Step();
        }
        // Delivers what the worker queued after the last frame of the loop.
        H.Step();

        Assert.Equal(payloads, _payloads.Select(p => p.Payload));
        Assert.All(_payloads, p => Assert.Equal(H.Engine.MainThreadId, p.Thread));
        Assert.Equal([NetStreamStatus.Connecting, NetStreamStatus.Connected], _statuses.Select(s => s.Status));
    }

    [Fact]
    public void ACallbackThatFailsIsLoggedAndLaterNotificationsStillArrive()
    {
        FakeStreamTransport t = Connected();
        _client.onReceivePacketBytesDelegate = (id, payload) =>
        {
            if (payload[0] == 1)
            {
                throw new InvalidOperationException("script broke");
            }
            _payloads.Add((id, payload, 0));
        };

        // Both packets come in one read and so in one frame, which shows that the failing callback
        // does not stop the rest of the queue.
        t.Receive([.. Packet([1]), .. Packet([2])]);
        H.Step();

        Assert.Equal([[2]], _payloads.Select(p => p.Payload));
        Assert.Contains(Messages, m => m.StartsWith("call to lua action error: script broke\n ", StringComparison.Ordinal));
    }

    [Fact]
    public void NothingReachesScriptsAfterDestruction()
    {
        // A payload and an error are queued but undelivered when the component is destroyed; both
        // must be discarded.
        FakeStreamTransport t = Connected();
        t.Receive(Packet([1]));
        t.Fail("x");

        EngineObject.DestroyNow(_client);
        // The transport still reports after the destruction, and these calls must neither throw
        // nor queue anything.
        t.Receive(Packet([2]));
        t.Fail("y");
        H.Step(2);

        Assert.Empty(_payloads);
        Assert.Empty(_statuses);
        Assert.Equal(0, t.Disconnects);
    }

    [Fact]
    public void EachFrameTicksTheCurrentTransport()
    {
        FakeStreamTransport t = Connected();
        int before = t.Ticks;
        H.Step(3);
        // One tick per frame. The earlier count is subtracted because Connected has already run a
        // frame.
        Assert.Equal(before + 3, t.Ticks);
    }

    [Fact]
    public void LogFormatPrefixesTheProcessAndTheConnectionIdWhichADropClears()
    {
        FakeStreamTransport t = Connected();
        t.Log("Connection ", "established");
        // Clears the id at once, with no frame in between, so the next line is logged with an
        // empty connection number.
        _client.Disconnect();
        _client.LogFormat("after ", 1);

        string pid = Environment.ProcessId.ToString();
        Assert.Contains($"[P{pid}][C{t.ID}]Connection established", Messages);
        Assert.Contains($"[P{pid}][C]after 1", Messages);
    }

    [Fact]
    public void ScriptsSetPlainFunctionsOrFactoryDelegatesAndAreCalledWithIdsAndBytes()
    {
        var lua = new LuaState();
        try
        {
            var binder = new LuaBinder(lua);
            binder.Register(LuaRegistrations.FrameworkClasses);
            LuaRegistrations.RegisterDelegates(binder);
            // One callback is a plain function and the other goes through the factory; both must
            // work. They replace the C# delegates, so the results are in the Lua table seen.
            lua.DoString("""
                seen = {}
                local c = VornFramework.VornNetStreamClient.Instance
                c.onReceivePacketBytesDelegate = function(id, bytes) seen[#seen + 1] = 'bytes ' .. id .. ' ' .. bytes end
                c.onConnectStatusChangeDelegate = VornFramework.VornNetStreamClient.OnConnectStatusChange(
                    function(id, status) seen[#seen + 1] = 'status ' .. id .. ' ' .. status end)
                c.usingCrypt = true
                c:SetParameter('NoDelay', true)
                c:SetParameter('SendTimeout', 100)
                c:Connect(1, 'a:1')
                """);
            FakeStreamTransport t = Current;
            t.Succeed();
            t.Receive(Packet("hi"u8.ToArray(), crypt: true));
            H.Step();
            // Sends a raw string and reads the status in the same script; the frame after it lets
            // the payload go out.
            lua.DoString("VornFramework.VornNetStreamClient.Instance:Send('out', true) probe = VornFramework.VornNetStreamClient.Instance.status");
            H.Step();

            lua.DoString("function __probe() return table.concat(seen, ';'), probe end");
            object?[] result = lua.CallFunction("__probe");
            // Status values reach Lua as numbers: 1 for Connecting and 2 for Connected, each
            // delivered before the bytes.
            Assert.Equal($"status {t.ID} 1;status {t.ID} 2;bytes {t.ID} hi", result[0]);
            Assert.Equal(2.0, result[1]);
            Assert.Equal(["out"u8.ToArray()], t.Sent);
            Assert.Equal(true, t.Parameters!["NoDelay"]);
        }
        finally
        {
            lua.Close();
        }
    }
}

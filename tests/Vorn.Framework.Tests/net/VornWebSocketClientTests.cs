/*
 * Runs the client over a real socket against a loopback WebSocket peer. The overrides at the top
 * give the base class the transport type, the peer and the ws URI, and the tests below add the
 * cases particular to this transport. Each test connects, lets the peer act on a pool task through
 * Await(Task.Run(...)), and then steps frames until the status or payload it expects shows up. The
 * order matters: statuses and payloads are looked at only after stepping.
 */
using System.Net.WebSockets;

namespace VornFramework.Tests;

/// <summary>What only the WebSocket transport does: its handshake, text and close messages, and its URI.</summary>
public sealed class VornWebSocketClientTests : LoopbackStreamClientTestBase
{
    private protected override ClientType Type => ClientType.WS;

    private protected override LoopbackPeer NewPeer() => new WebSocketLoopbackPeer();

    private protected override string EndPointOf(string host, int port) => $"ws://{host}:{port}/game";

    private WebSocketLoopbackPeer.WebSocketPeerConnection ConnectToWebSocketPeer() => (WebSocketLoopbackPeer.WebSocketPeerConnection)ConnectToPeer();

    [Fact]
    public void TheDefaultTransportLogsTheEstablishedConnection()
    {
        // Without a factory the client has to choose its own transport, which the "Using
        // VornWebSocketClient" line checked below confirms.
        _client.TransportFactory = null;
        _client.Connect((int)ClientType.WS, Peer.EndPoint);
        PeerConnection peer = Own(Await(Task.Run(Peer.AcceptAsync)));
        StepUntil(() => LastStatus == NetStreamStatus.Connected, "Connected");

        Send(peer, Packet([3]));
        StepUntilPayloads(1);

        Assert.Contains("Using VornWebSocketClient", Messages);
        Assert.Contains(Messages, m => m.EndsWith("]Connection established", StringComparison.Ordinal));
        Assert.Equal([3], _payloads[0].Payload);
    }

    [Fact]
    public void TextMessagesAreIgnored()
    {
        var peer = ConnectToWebSocketPeer();
        // The text goes out before the binary packet. A WebSocket keeps message order, so once [1]
        // has arrived the text has already been received and passed over.
        Await(Task.Run(() => peer.SendTextAsync("BM not a packet")));
        Send(peer, Packet([1]));
        StepUntilPayloads(1);
        // Two further frames give a wrongly queued payload time to appear before the list is
        // compared.
        H.Step(2);

        Assert.Equal([[1]], _payloads.Select(p => p.Payload));
        Assert.Equal(NetStreamStatus.Connected, _client.status);
    }

    // A server's close is answered and then reported as a connection error, so that scripts learn
    // that the connection is gone instead of sending into a closed socket for ever.
    [Fact]
    public void ACloseFromTheServerIsAnsweredAndEndsTheConnectionWithAnError()
    {
        var peer = ConnectToWebSocketPeer();
        Await(Task.Run(() => peer.CloseAsync(WebSocketCloseStatus.NormalClosure, "bye")));
        StepUntil(() => LastStatus == NetStreamStatus.ConnectError, "ConnectError");

        Assert.Contains(Messages, m => m.EndsWith("]Connection closed, code 1000 bye", StringComparison.Ordinal));
        Assert.Equal(WebSocketMessageType.Close, Await(Task.Run(peer.ReceiveOtherAsync)));
        // Counted over the whole history, so that the close and the end of the receive loop can't
        // both report the same error.
        Assert.Equal(1, _statuses.Count(s => s.Status == NetStreamStatus.ConnectError));
    }

    [Fact]
    public void ADisconnectClosesTheSocketWithACloseMessageAndEndsTheReceiveLoop()
    {
        var peer = ConnectToWebSocketPeer();
        // Taken before the disconnect, so that the receive loop of this very transport can be
        // awaited afterwards.
        var transport = (VornWebSocketClient)Current.Inner;
        _client.Disconnect();

        Assert.Equal(WebSocketMessageType.Close, Await(Task.Run(peer.ReceiveOtherAsync)));
        Await(transport.Running);
        StepUntil(() => LastStatus == NetStreamStatus.Idle, "Idle");
    }

    [Fact]
    public void APeerThatAcceptsAndNeverAnswersTheHandshakeTimesOut()
    {
        var clock = FakeNetClock();
        _client.Connect((int)ClientType.WS, Peer.EndPoint);
        Own(Await(Task.Run(Peer.AcceptSilentAsync)));
        // Passing the fake clock lets the time-out be reached by stepping, not by waiting in real
        // time.
        StepUntil(() => LastStatus == NetStreamStatus.ConnectError, "the handshake time-out", clock);

        Assert.Contains($"Connect error: connect {Peer.EndPoint} timeout", Messages);
    }

    [Theory]
    [InlineData("not a uri")]
    [InlineData("ws://[bad")]
    public void AnIllFormedUriRaisesToTheCallerAtOnce(string endPoint)
    {
        // The second case opens an IPv6 literal and never closes it. Both must throw out of
        // Connect itself, with no frame stepped.
        Assert.Throws<UriFormatException>(() => _client.Connect((int)ClientType.WS, endPoint));
    }

    [Fact]
    public void PrepareDefaultsWritesNothingAndParametersAreKeptUnused()
    {
        var values = new Dictionary<string, object>();
        var transport = new VornWebSocketClient();
        transport.PrepareDefaults(values);
        transport.SetParameters(new Dictionary<string, object> { ["NoDelay"] = true });

        Assert.Empty(values);
        Assert.Equal(true, transport.Parameters!["NoDelay"]);
    }
}

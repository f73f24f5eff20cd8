/*
 * Exercises VornSocketClient through the stream client over real loopback sockets. The base class
 * supplies the client, the peer and the stepping, and the overrides here plug in TCP. A typical
 * test starts a connect, steps until a status appears and then checks messages, statuses or the
 * socket itself. Name lookup goes through the static Utility.HostLookup, which some tests replace
 * and Dispose puts back. Time-out tests use either a lookup that is held open or a listener whose
 * queue is full.
 */
using System.Net;
using System.Net.Sockets;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>What only the TCP transport does: socket parameters, its reasons, time-outs, and the ends of an attempt.</summary>
public sealed class VornSocketClientTests : LoopbackStreamClientTestBase
{
    /// <summary>
    /// Taken when the test object is created, before a test can replace the static lookup.
    /// </summary>
    private readonly Func<string, Task<IPAddress[]>> _realLookup = Utility.HostLookup;

    private protected override ClientType Type => ClientType.TCP;

    /// <summary>
    /// Looked up anew on each access, so a test that needs one particular attempt after a
    /// disconnect or a further connect must keep it in a local first.
    /// </summary>
    private VornSocketClient Socket => (VornSocketClient)Current.Inner;

    private protected override LoopbackPeer NewPeer() => new TcpLoopbackPeer();

    private protected override string EndPointOf(string host, int port) => $"{host}:{port}";

    public override void Dispose()
    {
        // Lookup and cache are static and outlive this test. Without the reset, a made-up name
        // such as late.test could stay resolved to loopback for later tests.
        Utility.HostLookup = _realLookup;
        Utility.ClearDnsCache();
        base.Dispose();
    }

    /// <summary>
    /// A listener whose accept queue is full and never drained: the kernel drops further connects
    /// unanswered, so they hang until the client gives up.
    /// </summary>
    private TcpListener FullBacklog()
    {
        // Port 0 lets the system pick a free port. The caller must stop the returned listener.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        for (int i = 0; i < 64; i++)
        {
            TcpClient probe = Own(new TcpClient());
            // A connect still pending after 500 ms is taken as the sign that the queue is full. A
            // refused connect would throw from Wait instead of returning false.
            if (!probe.ConnectAsync(IPAddress.Loopback, port).Wait(TimeSpan.FromMilliseconds(500)))
            {
                return listener;
            }
        }
        // Fails loudly, since a listener that still answers would make the time-out tests
        // meaningless.
        throw new InvalidOperationException("the accept queue never filled");
    }

    [Fact]
    public void TheParametersScriptsSetReachTheSocketAndUnsetOnesKeepItsDefaults()
    {
        _client.SetParameter("NoDelay", true);
        _client.SetParameter("SendTimeout", 1500);
        _client.SetParameter("ReceiveTimeout", 1200);
        _client.SetParameter("ReceiveBufferSize", 16384);
        ConnectToPeer();
        // Kept in a local because Socket refers to another transport once the second client
        // connects through the same factory.
        TcpClient tuned = Socket.Connection!;

        Assert.True(tuned.NoDelay);
        Assert.Equal(1500, tuned.SendTimeout);
        Assert.Equal(1200, tuned.ReceiveTimeout);
        // The system may round a requested buffer size up, so only the lower bound is checked.
        Assert.True(tuned.ReceiveBufferSize >= 16384);
        Assert.True(tuned.Client.Blocking);

        var plain = new GameObject("plain").AddComponent<VornNetStreamClient>();
        plain.TransportFactory = _client.TransportFactory;
        plain.Connect((int)ClientType.TCP, Peer.EndPoint);
        Own(Await(Task.Run(Peer.AcceptAsync)));
        StepUntil(() => plain.status == NetStreamStatus.Connected, "the second client connected");
        // Socket is now the second client's transport; the first one has NoDelay set and would
        // fail this check.
        Assert.False(Socket.Connection!.NoDelay);
        Assert.Equal(0, Socket.Connection!.SendTimeout);
        plain.Disconnect();
    }

    [Fact]
    public void PrepareDefaultsWritesTheRecommendedValues()
    {
        // PrepareDefaults fills the dictionary it is given and touches no socket. The whole
        // dictionary is compared, so an added or missing key fails too.
        var values = new Dictionary<string, object>();
        new VornSocketClient().PrepareDefaults(values);

        Assert.Equal(new Dictionary<string, object>
        {
            ["NoDelay"] = true,
            ["ReceiveBufferSize"] = 8192,
            ["SendBufferSize"] = 8192,
            ["SendTimeout"] = 3000,
            ["ReceiveTimeout"] = 3000,
        }, values);
    }

    /// <summary>
    /// The port is known only at run time, hence the placeholder in both columns. A refused connect
    /// is reported with the same "timeout" wording as an unanswered one. The last reason ends where
    /// a stack trace begins, which is why the test compares only the start of the message.
    /// </summary>
    public static TheoryData<string, string> Failures() => new()
    {
        // {port} is a port where nothing listens.
        { "127.0.0.1:{port}", "connect 127.0.0.1:{port} timeout" },
        { "nowhere.invalid:{port}", "nowhere.invalid:{port} can not convert to ip address" },
        { "127.0.0.1:http", "the port \"http\" of the end point \"127.0.0.1:http\" is not a decimal port number   at " },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedAttemptIsReportedInTheTransportsWords(string endPoint, string reason)
    {
        // Opening and stopping a listener yields a port number that was free a moment ago, so a
        // connect to it is refused.
        var closed = new TcpListener(IPAddress.Loopback, 0);
        closed.Start();
        string port = ((IPEndPoint)closed.LocalEndpoint).Port.ToString();
        closed.Stop();

        _client.Connect((int)ClientType.TCP, endPoint.Replace("{port}", port));
        StepUntil(() => LastStatus == NetStreamStatus.ConnectError, endPoint);

        Assert.Contains(Messages, m => m.StartsWith("Connect error: " + reason.Replace("{port}", port), StringComparison.Ordinal));
    }

    [Fact]
    public void TheDefaultTransportOfTheStreamClientIsThisOne()
    {
        // Without a factory the client picks its transport itself, and the log message checked
        // below names the one it picked.
        _client.TransportFactory = null;
        _client.Connect((int)ClientType.TCP, Peer.EndPoint);
        PeerConnection peer = Own(Await(Task.Run(Peer.AcceptAsync)));
        StepUntil(() => LastStatus == NetStreamStatus.Connected, "Connected");

        Send(peer, Packet([4, 2]));
        StepUntilPayloads(1);

        Assert.Contains("Using VornSocketClient", Messages);
        Assert.Equal([4, 2], _payloads[0].Payload);
    }

    [Fact]
    public void APeerThatAcceptsAndNeverAnswersKeepsTheConnectionAndTakesSends()
    {
        _client.Connect((int)ClientType.TCP, Peer.EndPoint);
        TcpClient silent = Own(Await(Task.Run(Peer.AcceptSilentAsync)));
        StepUntil(() => LastStatus == NetStreamStatus.Connected, "Connected");

        _client.Send([7], true);
        byte[] got = new byte[1];
        // The first byte to arrive is the 7 itself, so this send puts no packet header in front of
        // it.
        Await(Task.Run(async () => await silent.GetStream().ReadExactlyAsync(got)));
        // Further steps give a wrongly dropped connection the chance to show before the status is
        // checked.
        H.Step(30);

        Assert.Equal([7], got);
        Assert.Equal(NetStreamStatus.Connected, _client.status);
    }

    [Fact]
    public void AConnectNobodyAnswersTimesOut()
    {
        TcpListener full = FullBacklog();
        string endPoint = $"127.0.0.1:{((IPEndPoint)full.LocalEndpoint).Port}";
        try
        {
            // Installed before Connect, so that the attempt is timed by the fake clock from its
            // start.
            var clock = FakeNetClock();
            _client.Connect((int)ClientType.TCP, endPoint);
            H.Step();
            Assert.Equal(NetStreamStatus.Connecting, LastStatus);
            StepUntil(() => LastStatus == NetStreamStatus.ConnectError, "the connect time-out", clock);

            Assert.Contains($"Connect error: connect {endPoint} timeout", Messages);
        }
        finally
        {
            full.Stop();
        }
    }

    [Fact]
    public void AServerThatClosesIsNoticedAtTheNextFailingSend()
    {
        PeerConnection peer = ConnectToPeer();
        // Closing the peer alone changes nothing on the client: ten steps later it still reports
        // Connected.
        peer.Dispose();
        H.Step(10);
        Assert.Equal(NetStreamStatus.Connected, _client.status);

        // Sends again on each round, because the first write after a close can still succeed
        // locally; the peer's reset makes a later one fail. The status check stops the sending
        // once the connection is gone.
        StepUntil(() =>
        {
            if (_client.status == NetStreamStatus.Connected)
            {
                _client.Send([1], true);
            }
            return LastStatus == NetStreamStatus.ConnectError;
        }, "ConnectError after the close");

        Assert.Contains(Messages, m => m.StartsWith("Write to socket error: ", StringComparison.Ordinal));
    }

    [Fact]
    public void ALookupSlowerThanTheLimitFailsTheAttemptAndFillsTheCacheForTheNext()
    {
        // Asynchronous continuations keep SetResult from running the client's waiting code inside
        // the test's own call.
        var late = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        Utility.HostLookup = _ => late.Task;
        string endPoint = $"late.test:{Peer.Port}";
        var clock = FakeNetClock();

        _client.Connect((int)ClientType.TCP, endPoint);
        StepUntil(() => LastStatus == NetStreamStatus.ConnectError, "the lookup time-out", clock);
        // Completed only after the first attempt has failed, so the answer comes too late for that
        // attempt.
        late.SetResult([IPAddress.Loopback]);
        Task<PeerConnection> accepted = Task.Run(Peer.AcceptAsync);
        _client.Connect((int)ClientType.TCP, endPoint);
        Own(Await(accepted));
        StepUntil(() => LastStatus == NetStreamStatus.Connected, "Connected from the cache");

        // A lookup that is too slow gives the same reason as a name that does not resolve.
        Assert.Contains($"Connect error: {endPoint} can not convert to ip address", Messages);
    }

    [Fact]
    public void ADisconnectWhileTheNameResolvesEndsTheAttemptWithoutASocket()
    {
        // One source signals that the lookup has begun and the other holds back its answer, which
        // places the disconnect exactly between the two.
        var resolving = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var answer = new TaskCompletionSource<IPAddress[]>(TaskCreationOptions.RunContinuationsAsynchronously);
        Utility.HostLookup = _ =>
        {
            // TrySetResult tolerates a repeated lookup, where SetResult would throw.
            resolving.TrySetResult();
            return answer.Task;
        };

        _client.Connect((int)ClientType.TCP, $"slow.test:{Peer.Port}");
        VornSocketClient attempt = Socket;
        Await(resolving.Task);
        _client.Disconnect();
        answer.SetResult([IPAddress.Loopback]);
        // Waits for the dropped attempt to run to its end; checking earlier could miss a connect
        // that was still to come.
        Await(attempt.Connecting);

        Assert.False(Peer.Pending, "the dropped attempt still connected to the server");
        Assert.Null(attempt.Connection);
        Assert.True(attempt.Receiving.IsCompleted);
        // The list ends with Idle, so a disconnect during the lookup must not add a ConnectError.
        Assert.Equal([NetStreamStatus.Connecting, NetStreamStatus.Idle], _statuses.Select(s => s.Status));
    }

    [Fact]
    public void ADisconnectWhileConnectingClosesTheSocketAndReportsNothing()
    {
        TcpListener full = FullBacklog();
        try
        {
            _client.Connect((int)ClientType.TCP, $"127.0.0.1:{((IPEndPoint)full.LocalEndpoint).Port}");
            VornSocketClient attempt = Socket;
            // Connection is set while the connect is still pending, and that is the moment this
            // test needs.
            StepUntil(() => attempt.Connection is not null, "the connect started");
            // Held separately, because the attempt's Connection is null after the disconnect and
            // the socket itself still has to be examined.
            TcpClient socket = attempt.Connection!;
            _client.Disconnect();
            Await(attempt.Connecting);
            H.Step(3);

            Assert.Null(attempt.Connection);
            // An open but unconnected TcpClient throws a plain InvalidOperationException here, so
            // the exact type shows that the socket was disposed.
            Assert.Throws<ObjectDisposedException>(() => socket.GetStream());
            Assert.Equal([NetStreamStatus.Connecting, NetStreamStatus.Idle], _statuses.Select(s => s.Status));
            Assert.DoesNotContain(Messages, m => m.StartsWith("Connect error: ", StringComparison.Ordinal));
        }
        finally
        {
            full.Stop();
        }
    }
}

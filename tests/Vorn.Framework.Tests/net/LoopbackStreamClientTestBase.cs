using Microsoft.Extensions.Time.Testing;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// A stream client on a stepped engine whose transports are real, talking to a peer on 127.0.0.1;
/// the helpers step frames in real time while the network works on its own threads.
/// </summary>
public abstract class LoopbackStreamClientTestBase : IDisposable
{
    private protected readonly LoggerTestContext _context = new();
    private protected readonly VornNetStreamClient _client;
    private protected readonly List<ObservedTransport> _transports = [];
    private protected readonly List<(int Id, NetStreamStatus Status, int Thread)> _statuses = [];
    private protected readonly List<(int Id, byte[] Payload, int Thread)> _payloads = [];
    private readonly List<IDisposable> _owned = [];

    private protected LoopbackStreamClientTestBase()
    {
        _client = new GameObject("net").AddComponent<VornNetStreamClient>();
        _client.TransportFactory = type =>
        {
            var transport = new ObservedTransport(type == ClientType.WS ? new VornWebSocketClient() : new VornSocketClient());
            _transports.Add(transport);
            return transport;
        };
        _client.onConnectStatusChangeDelegate = (id, status) => _statuses.Add((id, status, Environment.CurrentManagedThreadId));
        _client.onReceivePacketBytesDelegate = (id, payload) => _payloads.Add((id, payload, Environment.CurrentManagedThreadId));
        Peer = Own(NewPeer());
        H.Step();
    }

    private protected abstract ClientType Type { get; }

    private protected LoopbackPeer Peer { get; }

    private protected EngineHarness H => _context.Harness;

    private protected int MainThread => H.Engine.MainThreadId;

    private protected ObservedTransport Current => _transports[^1];

    /// <summary>The logged messages without their time stamp, level and tags.</summary>
    private protected static List<string> Messages =>
        [.. LoggerTestContext.Output.Messages.Select(m => m.Contains("] ", StringComparison.Ordinal) ? m[(m.IndexOf("] ", StringComparison.Ordinal) + 2)..] : m)];

    private protected abstract LoopbackPeer NewPeer();

    public virtual void Dispose()
    {
        if (EngineObject.IsAlive(_client))
        {
            _client.Disconnect();
        }
        foreach (ObservedTransport transport in _transports)
        {
            transport.Disconnect();
        }
        foreach (IDisposable owned in _owned)
        {
            owned.Dispose();
        }
        _context.Dispose();
    }

    private protected T Own<T>(T disposable) where T : IDisposable
    {
        _owned.Add(disposable);
        return disposable;
    }

    private protected static byte[] Packet(byte[] payload, bool crypt = false) =>
        new VornPacketBuilder { usingCrypt = crypt }.Build(payload, 0, payload.Length);

    private protected static byte[] Bytes(int length, int seed) => [.. Enumerable.Range(0, length).Select(i => (byte)(i * 7 + seed))];

    /// <summary>Steps frames until the condition holds, in real time: the network works on its own threads.</summary>
    private protected void StepUntil(Func<bool> condition, string what)
    {
        DateTime deadline = DateTime.UtcNow + LoopbackPeer.Patience;
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < deadline, $"not within {LoopbackPeer.Patience.TotalSeconds} s: {what}\n" + string.Join("\n", Messages) + "\n" + string.Join(",", _statuses));
            H.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>The clock of the connect time-outs of the attempts started from now on, moved by the test.</summary>
    private protected static FakeTimeProvider FakeNetClock()
    {
        var clock = new FakeTimeProvider();
        NetClock.Time = clock;
        return clock;
    }

    /// <summary>
    /// Steps frames until the condition holds, moving <paramref name="clock"/> a tenth of a second
    /// each frame: a time-out of seconds passes in as many frames, without waiting for it.
    /// </summary>
    private protected void StepUntil(Func<bool> condition, string what, FakeTimeProvider clock) =>
        StepUntil(() =>
        {
            clock.Advance(TimeSpan.FromMilliseconds(100));
            return condition();
        }, what);

    /// <summary>The task's result, stepping frames meanwhile so that work waiting for the main thread goes on.</summary>
    private protected T Await<T>(Task<T> task)
    {
        StepUntil(() => task.IsCompleted, "the peer's operation");
        return task.GetAwaiter().GetResult();
    }

    private protected void Await(Task task) => Await(task.ContinueWith(t => t, TaskScheduler.Default)).GetAwaiter().GetResult();

    private protected NetStreamStatus LastStatus => _statuses.Count == 0 ? NetStreamStatus.Idle : _statuses[^1].Status;

    /// <summary>Connects to the peer and steps until scripts have seen the success.</summary>
    private protected PeerConnection ConnectToPeer()
    {
        Task<PeerConnection> accepted = Task.Run(Peer.AcceptAsync);
        _client.Connect((int)Type, Peer.EndPoint);
        PeerConnection connection = Own(Await(accepted));
        int id = Current.ID;
        StepUntil(() => _statuses.Contains((id, NetStreamStatus.Connected, MainThread)), "Connected");
        return connection;
    }

    private protected void Send(PeerConnection connection, byte[] bytes) => Await(Task.Run(() => connection.SendAsync(bytes)));

    /// <summary>Sends from the peer without stepping a frame meanwhile, so nothing received is delivered before the test says.</summary>
    private protected static void SendWithoutFrames(PeerConnection connection, byte[] bytes) =>
        Assert.True(Task.Run(() => connection.SendAsync(bytes)).Wait(LoopbackPeer.Patience), "the peer could not send in time");

    private protected void StepUntilPayloads(int count) => StepUntil(() => _payloads.Count >= count, $"{count} payloads delivered");

    private protected abstract string EndPointOf(string host, int port);
}

namespace VornFramework.Tests;

/// <summary>
/// A transport that does what the test tells it: reports success, errors and received bytes the way a
/// real one does (only while a listener is set), and records what the stream client asked of it.
/// </summary>
internal sealed class FakeStreamTransport : IVornNetStreamClientImpl
{
    private readonly object _gate = new();
    private readonly List<byte[]> _sent = [];
    private IVornNetStreamClientImplListener? _listener;

    public int ID { get; set; }

    public ClientType Type { get; init; }

    public Dictionary<string, object>? Parameters { get; private set; }

    public string? ConnectedTo { get; private set; }

    public int Disconnects { get; private set; }

    public int Ticks { get; private set; }

    public bool ListenerCleared { get; private set; }

    /// <summary>Answers each send; by default a send completes at once.</summary>
    public Func<byte[], Task> OnSend { get; set; } = _ => Task.CompletedTask;

    public IReadOnlyList<byte[]> Sent
    {
        get
        {
            lock (_gate)
            {
                return [.. _sent];
            }
        }
    }

    public void PrepareDefaults(Dictionary<string, object> parameters)
    {
    }

    public void SetParameters(Dictionary<string, object> parameters) => Parameters = parameters;

    public void SetListener(IVornNetStreamClientImplListener? listener)
    {
        _listener = listener;
        ListenerCleared |= listener is null;
    }

    public void SetPacketBuilder(IVornNetStreamPacketBuilder builder)
    {
    }

    public void Connect(string endPoint) => ConnectedTo = endPoint;

    public void Disconnect() => Disconnects++;

    public void OnUpdateTick() => Ticks++;

    public Task Send(byte[] buffer, int offset, int count)
    {
        byte[] bytes = buffer.AsSpan(offset, count).ToArray();
        lock (_gate)
        {
            _sent.Add(bytes);
        }
        return OnSend(bytes);
    }

    public void Succeed() => _listener?.OnConnectSuccess(this);

    public void Fail(string reason) => _listener?.OnConnectError(this, reason);

    public void Receive(byte[] bytes) => Receive(bytes, 0, bytes.Length);

    public void Receive(byte[] bytes, int start, int length) => _listener?.OnReceive(this, bytes, start, length);

    public void Log(params object?[] values) => _listener?.LogFormat(values);
}

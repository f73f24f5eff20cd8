namespace VornFramework.Tests;

/// <summary>
/// A real transport seen through a window: the stream client talks to this object as its transport,
/// and the test can tell when received bytes have been handed to the stream client, before any frame
/// delivers them.
/// </summary>
internal sealed class ObservedTransport(IVornNetStreamClientImpl inner) : IVornNetStreamClientImpl, IVornNetStreamClientImplListener
{
    private readonly SemaphoreSlim _received = new(0);
    private volatile IVornNetStreamClientImplListener? _listener;

    public IVornNetStreamClientImpl Inner => inner;

    public int ID
    {
        get => inner.ID;
        set => inner.ID = value;
    }

    /// <summary>Waits until one more read has been handed to the stream client.</summary>
    public void WaitForReceive() => Assert.True(_received.Wait(LoopbackPeer.Patience), "no bytes were received in time");

    public void PrepareDefaults(Dictionary<string, object> parameters) => inner.PrepareDefaults(parameters);

    public void SetParameters(Dictionary<string, object> parameters) => inner.SetParameters(parameters);

    public void SetListener(IVornNetStreamClientImplListener? listener)
    {
        _listener = listener;
        inner.SetListener(listener is null ? null : this);
    }

    public void SetPacketBuilder(IVornNetStreamPacketBuilder builder) => inner.SetPacketBuilder(builder);

    public void Connect(string endPoint) => inner.Connect(endPoint);

    public void Disconnect() => inner.Disconnect();

    public void OnUpdateTick() => inner.OnUpdateTick();

    public Task Send(byte[] buffer, int offset, int count) => inner.Send(buffer, offset, count);

    public void LogFormat(params object?[] values) => _listener?.LogFormat(values);

    public void OnConnectSuccess(IVornNetStreamClientImpl client) => _listener?.OnConnectSuccess(this);

    public void OnConnectError(IVornNetStreamClientImpl client, string? reason) => _listener?.OnConnectError(this, reason);

    public void OnReceive(IVornNetStreamClientImpl client, byte[] buffer, int start, int length)
    {
        try
        {
            _listener?.OnReceive(this, buffer, start, length);
        }
        finally
        {
            _received.Release();
        }
    }
}

using System.Collections.Concurrent;

namespace VornFramework;

/// <summary>
/// The game-server connection: owns the current transport, frames outgoing payloads and splits the
/// incoming stream into packets, sends from a queue in order, and hands every notification to scripts
/// on the main thread through a delivery queue drained once a frame.
/// </summary>
public sealed class VornNetStreamClient : FrameworkComponent<VornNetStreamClient>, IVornNetStreamClient, IVornNetStreamClientImplListener
{
    /// <summary>Bytes the receive cache holds; a packet bigger than this can never be received.</summary>
    public const int ReceiveCacheSize = 65536;

    public delegate void OnConnectStatusChange(int clientID, NetStreamStatus status);

    public delegate void OnReceivePacketBytes(int clientID, byte[] bytes);

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<VornNetStreamClient>().WithPrefixVornTag();

    // Never reset with the rest of the process-wide state: a client of an earlier run may still be
    // closing on its worker threads, and its log lines must not be mistaken for a new client's.
    private static int s_ClientIDSequence = 1;

    public OnReceivePacketBytes? onReceivePacketBytesDelegate = static (_, _) => { };

    public OnConnectStatusChange? onConnectStatusChangeDelegate = static (_, _) => { };

    public readonly IVornNetStreamPacketBuilder packetBuilder = new VornPacketBuilder();

    public readonly byte[] ReceiveCache = new byte[ReceiveCacheSize];

    // Guards the transport, its id, the send loop and the receive cache: transports call in from their
    // own threads while scripts connect and disconnect on the main thread, and a drop must never
    // interleave with a read that is still splitting the old stream.
    private readonly object _gate = new();

    // Guards the compare-and-set of the status together with its queueing, so the order in which
    // scripts see changes is the order in which they were made.
    private readonly object _statusGate = new();

    private readonly ConcurrentQueue<Action> _deliveryQueue = new();

    private readonly Dictionary<string, object> _clientParams = new(StringComparer.Ordinal);

    private NetStreamStatus _status = NetStreamStatus.Idle;
    private IVornNetStreamClientImpl? _client;
    private int _clientID = -1;
    private CancellationTokenSource? _clientCancelTokenSource;
    private ClientType _clientType;
    private string? _clientEndPoint;
    private ConcurrentQueue<PayloadData>? _sendDataQueue;
    private SendLoop? _sendLoop;
    private int _receiveCacheLength;
    private volatile bool _destroyed;

    /// <summary>Makes the transport of a type in place of the real ones; tests supply fakes here.</summary>
    internal Func<ClientType, IVornNetStreamClientImpl>? TransportFactory { get; set; }

    /// <summary>The last status announced.</summary>
    public NetStreamStatus status
    {
        get
        {
            lock (_statusGate)
            {
                return _status;
            }
        }
    }

    public bool usingCrypt
    {
        get => packetBuilder.usingCrypt;
        set => packetBuilder.usingCrypt = value;
    }

    public string? cryptoKey
    {
        get => packetBuilder.cryptoKey;
        set => packetBuilder.cryptoKey = value;
    }

    /// <summary>Valid bytes at the start of <see cref="ReceiveCache"/>.</summary>
    internal int ReceiveCacheLength
    {
        get
        {
            lock (_gate)
            {
                return _receiveCacheLength;
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        lock (_statusGate)
        {
            _status = NetStreamStatus.Idle;
        }
    }

    protected override void OnFrame()
    {
        if (_destroyed)
        {
            return;
        }
        IVornNetStreamClientImpl? client;
        SendLoop? loop;
        lock (_gate)
        {
            client = _client;
            loop = _sendLoop;
        }
        client?.OnUpdateTick();
        loop?.Pump();
        DrainDeliveries();
    }

    protected override void OnDestroyed()
    {
        // The connection is left to the transport: only the script side goes quiet.
        _destroyed = true;
        _deliveryQueue.Clear();
        base.OnDestroyed();
    }

    public void SetParameter(string name, bool value) => StoreParameter(name, value);

    public void SetParameter(string name, int value) => StoreParameter(name, value);

    private void StoreParameter(string name, object value)
    {
        s_logger.Info(NetStreamMessages.SetParameterPrefix, name, NetStreamMessages.SetParameterArrow, value);
        lock (_clientParams)
        {
            _clientParams[name] = value;
        }
    }

    public void Connect(int clientType, string endPoint)
    {
        var type = (ClientType)clientType;
        lock (_gate)
        {
            _clientType = type;
            _clientEndPoint = endPoint;
        }
        s_logger.Info(NetStreamMessages.ConnectToPrefix, type.ToString(), NetStreamMessages.ConnectToSeparator, endPoint);
        DropConnectionSilently();
        StartConnection(type, endPoint);
    }

    public void Reconnect()
    {
        s_logger.Info(NetStreamMessages.Reconnect);
        DropConnectionSilently();
        ClientType type;
        string? endPoint;
        lock (_gate)
        {
            type = _clientType;
            endPoint = _clientEndPoint;
        }
        if (type != ClientType.None && endPoint is not null)
        {
            StartConnection(type, endPoint);
        }
    }

    public void Disconnect()
    {
        s_logger.Info(NetStreamMessages.Disconnect);
        DropConnectionSilently();
        lock (_gate)
        {
            _clientType = ClientType.None;
            _clientEndPoint = null;
        }
        // Announced here rather than from a worker: a worker's late Idle could overtake the Connecting
        // of a connect that follows at once. Scripts still see it in a later frame, through the queue.
        Announce(NetStreamStatus.Idle);
    }

    public void Send(byte[] data, bool isRaw)
    {
        ArgumentNullException.ThrowIfNull(data);
        ConcurrentQueue<PayloadData> queue;
        lock (_gate)
        {
            queue = _sendDataQueue ?? throw new InvalidOperationException(NetStreamMessages.SendBeforeConnect);
        }
        queue.Enqueue(new PayloadData(data, isRaw));
    }

    public void LogFormat(params object?[] values)
    {
        int id = Volatile.Read(ref _clientID);
        s_logger.Info(NetStreamMessages.Tagged(Environment.ProcessId, id, string.Concat(values)));
    }

    public void OnConnectSuccess(IVornNetStreamClientImpl client)
    {
        lock (_gate)
        {
            // A replaced transport's late success must not start a loop or reset the current queue.
            // Announcing under the gate keeps a drop from slipping between the check and the
            // announcement, which would put a stale Connected after the drop's Idle.
            if (!ReferenceEquals(client, _client))
            {
                return;
            }
            _clientCancelTokenSource ??= new CancellationTokenSource();
            _sendDataQueue = new ConcurrentQueue<PayloadData>();
            var loop = new SendLoop(this, client, _sendDataQueue, _clientCancelTokenSource.Token);
            Announce(NetStreamStatus.Connected);
            _sendLoop = loop;
        }
    }

    public void OnConnectError(IVornNetStreamClientImpl client, string? reason)
    {
        lock (_gate)
        {
            // Under the gate for the same reason as a success: a stale error must never follow a drop.
            if (!ReferenceEquals(client, _client))
            {
                return;
            }
            if (!string.IsNullOrEmpty(reason))
            {
                s_logger.Info(NetStreamMessages.ConnectErrorPrefix, reason);
            }
            Announce(NetStreamStatus.ConnectError);
        }
    }

    public void OnReceive(IVornNetStreamClientImpl client, byte[] buffer, int start, int length)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length - start);
        bool overflow = false;
        lock (_gate)
        {
            // Bytes of a transport that was dropped belong to a stream that no longer exists.
            if (!ReferenceEquals(client, _client))
            {
                return;
            }
            if (length > ReceiveCacheSize - _receiveCacheLength)
            {
                overflow = true;
            }
            else
            {
                Buffer.BlockCopy(buffer, start, ReceiveCache, _receiveCacheLength, length);
                _receiveCacheLength += length;
                SplitPackets(client);
            }
        }
        if (overflow)
        {
            OnConnectError(client, NetStreamMessages.ReceiveBufferFull);
        }
    }

    /// <summary>Delivers every whole packet at the start of the cache and keeps the rest; runs under the gate.</summary>
    private void SplitPackets(IVornNetStreamClientImpl client)
    {
        int p = 0;
        int n = _receiveCacheLength;
        try
        {
            int packetLength;
            while ((packetLength = packetBuilder.TryParsePacketLength(ReceiveCache, p, n)) >= 1 && packetLength <= n)
            {
                byte[] payload = packetBuilder.Parse(ReceiveCache, p, n);
                QueueDelivery(client, payload);
                p += packetLength;
                n -= packetLength;
            }
        }
        finally
        {
            // Also on a parse error: the packets before it were delivered and must not come again.
            if (p > 0)
            {
                Buffer.BlockCopy(ReceiveCache, p, ReceiveCache, 0, n);
            }
            _receiveCacheLength = n;
        }
    }

    private void QueueDelivery(IVornNetStreamClientImpl client, byte[] payload)
    {
        if (_destroyed)
        {
            return;
        }
        _deliveryQueue.Enqueue(() =>
        {
            if (IsCurrent(client))
            {
                onReceivePacketBytesDelegate?.Invoke(client.ID, payload);
            }
        });
    }

    private bool IsCurrent(IVornNetStreamClientImpl client)
    {
        lock (_gate)
        {
            return ReferenceEquals(client, _client);
        }
    }

    private void StartConnection(ClientType type, string endPoint)
    {
        int id = Interlocked.Increment(ref s_ClientIDSequence) - 1;
        IVornNetStreamClientImpl client = CreateTransport(type);
        Dictionary<string, object> parameters;
        lock (_clientParams)
        {
            // A copy: the transport reads it on its own thread while scripts may go on setting values.
            parameters = new Dictionary<string, object>(_clientParams, StringComparer.Ordinal);
        }
        lock (_gate)
        {
            _client = client;
            _clientID = id;
            _receiveCacheLength = 0;
        }
        client.ID = id;
        client.SetListener(this);
        client.SetParameters(parameters);
        Announce(NetStreamStatus.Connecting);
        client.Connect(endPoint);
    }

    private IVornNetStreamClientImpl CreateTransport(ClientType type)
    {
        string name = type switch
        {
            ClientType.WS => NetStreamMessages.WebSocketClientName,
            ClientType.TCP => NetStreamMessages.SocketClientName,
            _ => throw new ArgumentException(NetStreamMessages.InvalidClientType),
        };
        s_logger.Info(NetStreamMessages.UsingPrefix, name);
        if (TransportFactory is { } factory)
        {
            return factory(type);
        }
        return type == ClientType.WS ? new VornWebSocketClient() : new VornSocketClient();
    }

    private void DropConnectionSilently()
    {
        IVornNetStreamClientImpl? client;
        CancellationTokenSource? source;
        lock (_gate)
        {
            client = _client;
            if (client is null)
            {
                return;
            }
            s_logger.Info(NetStreamMessages.DropConnection);
            _clientID = -1;
            _receiveCacheLength = 0;
            source = _clientCancelTokenSource;
            _clientCancelTokenSource = null;
            _sendLoop = null;
            _client = null;
        }
        source?.Cancel();
        source?.Dispose();
        client.SetListener(null);
        client.Disconnect();
    }

    private void Announce(NetStreamStatus newStatus)
    {
        lock (_statusGate)
        {
            if (newStatus == _status)
            {
                return;
            }
            _status = newStatus;
            s_logger.Info(NetStreamMessages.StatusChangePrefix, newStatus.ToString());
            if (_destroyed)
            {
                return;
            }
            _deliveryQueue.Enqueue(() =>
            {
                IVornNetStreamClientImpl? client;
                lock (_gate)
                {
                    client = _client;
                }
                onConnectStatusChangeDelegate?.Invoke(client?.ID ?? 0, newStatus);
            });
        }
    }

    private void DrainDeliveries()
    {
        // Actions queued while draining run in this pass too, so a burst arrives in one frame.
        while (!_destroyed && _deliveryQueue.TryDequeue(out Action? action))
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                s_logger.Error(e);
                s_logger.Error(NetStreamMessages.LuaActionErrorPrefix, e.Message, NetStreamMessages.LuaActionStackTraceBreak, e.StackTrace);
            }
        }
    }

    /// <summary>
    /// Fails the connection after a framing or send error, unless the loop was cancelled or replaced
    /// meanwhile: a stale loop's failure says nothing about the current connection.
    /// </summary>
    private void OnSendFailed(SendLoop loop, Exception e)
    {
        lock (_gate)
        {
            if (loop.Token.IsCancellationRequested || !ReferenceEquals(loop.Client, _client))
            {
                return;
            }
        }
        s_logger.Info(NetStreamMessages.WriteErrorPrefix, e.Message, NetStreamMessages.WriteErrorStackTraceBreak, e.StackTrace);
        DropConnectionSilently();
        Announce(NetStreamStatus.ConnectError);
    }

    /// <summary>
    /// The sends of one connection, stepped once a frame on the main thread: one transport send at a
    /// time, the next taken only after the previous one has completed.
    /// </summary>
    private sealed class SendLoop(VornNetStreamClient owner, IVornNetStreamClientImpl client, ConcurrentQueue<PayloadData> queue, CancellationToken token)
    {
        private Task? _inFlight;

        public IVornNetStreamClientImpl Client => client;

        public CancellationToken Token => token;

        public void Pump()
        {
            while (!token.IsCancellationRequested)
            {
                if (_inFlight is not null)
                {
                    if (!_inFlight.IsCompleted)
                    {
                        return;
                    }
                    Task done = _inFlight;
                    _inFlight = null;
                    if (!done.IsCompletedSuccessfully)
                    {
                        owner.OnSendFailed(this, done.Exception?.GetBaseException() ?? new TaskCanceledException(done));
                        return;
                    }
                }
                if (!queue.TryDequeue(out PayloadData payload))
                {
                    return;
                }
                try
                {
                    byte[] bytes = payload.isRaw ? payload.data : owner.packetBuilder.Build(payload.data, 0, payload.data.Length);
                    _inFlight = client.Send(bytes, 0, bytes.Length) ?? Task.CompletedTask;
                }
                catch (Exception e)
                {
                    owner.OnSendFailed(this, e);
                    return;
                }
            }
        }
    }
}

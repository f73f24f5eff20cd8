using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace VornFramework;

/// <summary>
/// The TCP transport: resolves and connects on a worker thread within a time-out, applies the socket
/// parameters scripts set, and reads on a worker thread into the listener until it is disconnected.
/// One object serves one connection attempt.
/// </summary>
public sealed class VornSocketClient : IVornNetStreamClientImpl
{
    /// <summary>How long a connect may take before it is reported as timed out.</summary>
    public const int ConnectTimeoutMilliseconds = 3000;

    /// <summary>The most bytes one read hands to the listener.</summary>
    public const int ReadBufferLength = 65536;

    public const string NoDelayParam = "NoDelay";
    public const string ReceiveBufferSizeParam = "ReceiveBufferSize";
    public const string SendBufferSizeParam = "SendBufferSize";
    public const string SendTimeoutParam = "SendTimeout";
    public const string ReceiveTimeoutParam = "ReceiveTimeout";

    // Cancelled by Disconnect whatever phase the attempt is in, so a lookup or connect that ends after
    // the drop closes what it made instead of leaving a socket and a read loop nobody owns.
    private readonly CancellationTokenSource _clientCancelTokenSource = new();

    private volatile IVornNetStreamClientImplListener? _listener;
    private IVornNetStreamPacketBuilder? _builder;
    private Dictionary<string, object>? _params;
    private TcpClient? _tcpClient;
    private volatile NetworkStream? _stream;
    private IPAddress? _serverIPAddress;
    private string? _serverIP;
    private int _serverPort;

    public int ID { get; set; }

    /// <summary>The builder the stream client handed over; framing happens in the stream client, so it is only kept.</summary>
    public IVornNetStreamPacketBuilder? PacketBuilder => _builder;

    /// <summary>The connect sequence started by <see cref="Connect"/>; it never faults.</summary>
    internal Task Connecting { get; private set; } = Task.CompletedTask;

    /// <summary>The read loop of the established connection; it never faults.</summary>
    internal Task Receiving { get; private set; } = Task.CompletedTask;

    /// <summary>The socket the transport holds, if any.</summary>
    internal TcpClient? Connection => Volatile.Read(ref _tcpClient);

    /// <summary>Writes the values the transport recommends; the stream client itself never asks.</summary>
    public void PrepareDefaults(Dictionary<string, object> parameters)
    {
        ArgumentNullException.ThrowIfNull(parameters);
        parameters[NoDelayParam] = true;
        parameters[ReceiveBufferSizeParam] = 8192;
        parameters[SendBufferSizeParam] = 8192;
        parameters[SendTimeoutParam] = 3000;
        parameters[ReceiveTimeoutParam] = 3000;
    }

    public void SetParameters(Dictionary<string, object> parameters) => _params = parameters;

    public void SetListener(IVornNetStreamClientImplListener? listener) => _listener = listener;

    public void SetPacketBuilder(IVornNetStreamPacketBuilder builder) => _builder = builder;

    public void Connect(string endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        CancellationToken token = _clientCancelTokenSource.Token;
        Connecting = Task.Run(() => ConnectAsync(endPoint, token), CancellationToken.None);
    }

    public void Disconnect()
    {
        _listener?.LogFormat(NetTransportMessages.SocketDisconnect);
        _serverIP = null;
        _serverPort = 0;
        _serverIPAddress = null;
        _listener = null;
        _clientCancelTokenSource.Cancel();
        _stream = null;
        Interlocked.Exchange(ref _tcpClient, null)?.Dispose();
    }

    public void OnUpdateTick()
    {
    }

    public Task Send(byte[] buffer, int offset, int count)
    {
        NetworkStream? stream = _stream;
        TcpClient? tcp = Volatile.Read(ref _tcpClient);
        if (stream is null || tcp is null || !tcp.Connected)
        {
            return Task.CompletedTask;
        }
        try
        {
            return stream.WriteAsync(buffer, offset, count);
        }
        catch (Exception e) when (e is IOException or ObjectDisposedException or SocketException or ArgumentException)
        {
            return Task.FromException(e);
        }
    }

    public override string ToString() =>
        string.Concat("VornSocketClient ", ID.ToString(CultureInfo.InvariantCulture), " ", _serverIP, ":",
            _serverPort.ToString(CultureInfo.InvariantCulture), " (", _serverIPAddress?.ToString(), ")");

    private async Task ConnectAsync(string endPoint, CancellationToken token)
    {
        TcpClient? tcp = null;
        try
        {
            string host;
            int port;
            IPAddress? address;
            try
            {
                Utility.ParseEndPoint(endPoint, out host, out port);
                _serverIP = host;
                _serverPort = port;
                address = await Utility.ParseIPAddress(host).WaitAsync(token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                Report(l => l.OnConnectError(this, e.Message + e.StackTrace));
                return;
            }
            if (address is null)
            {
                Report(l => l.OnConnectError(this, endPoint + NetTransportMessages.CanNotConvertSuffix));
                return;
            }
            _serverIPAddress = address;
            tcp = new TcpClient(address.AddressFamily);
            ApplyParameters(tcp);
            tcp.Client.Blocking = true;
            // Published before the cancellation check: either Disconnect finds the socket and closes
            // it, or this sequence sees the cancellation and closes it below.
            Interlocked.Exchange(ref _tcpClient, tcp);
            if (token.IsCancellationRequested)
            {
                return;
            }
            if (!await ConnectWithinTimeout(tcp, address, port, token).ConfigureAwait(false))
            {
                if (!token.IsCancellationRequested)
                {
                    Report(l => l.OnConnectError(this, string.Format(CultureInfo.InvariantCulture, NetTransportMessages.ConnectTimeoutFormat, endPoint)));
                }
                return;
            }
            NetworkStream stream = tcp.GetStream();
            _stream = stream;
            if (token.IsCancellationRequested)
            {
                return;
            }
            Receiving = Task.Run(() => ReceiveLoop(tcp, stream, token), CancellationToken.None);
            Report(l => l.OnConnectSuccess(this));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Dropped while resolving or connecting: the attempt has no owner left to tell.
        }
        catch (Exception e)
        {
            Report(l => l.OnConnectError(this, e.Message + e.StackTrace));
        }
        finally
        {
            if (token.IsCancellationRequested && tcp is not null)
            {
                Interlocked.CompareExchange(ref _tcpClient, null, tcp);
                tcp.Dispose();
            }
        }
    }

    /// <summary>True when connected in time; a refused or failed connect answers false, as a time-out does.</summary>
    private static async Task<bool> ConnectWithinTimeout(TcpClient tcp, IPAddress address, int port, CancellationToken token)
    {
        using var timer = new CancellationTokenSource(TimeSpan.FromMilliseconds(ConnectTimeoutMilliseconds), NetClock.Time);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(token, timer.Token);
        try
        {
            await tcp.ConnectAsync(address, port, timeout.Token).ConfigureAwait(false);
            return tcp.Connected;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private void ApplyParameters(TcpClient tcp)
    {
        Dictionary<string, object>? parameters = _params;
        if (parameters is null)
        {
            return;
        }
        if (parameters.TryGetValue(NoDelayParam, out object? noDelay))
        {
            tcp.NoDelay = Convert.ToBoolean(noDelay, CultureInfo.InvariantCulture);
        }
        if (parameters.TryGetValue(ReceiveBufferSizeParam, out object? receiveBuffer))
        {
            tcp.ReceiveBufferSize = Convert.ToInt32(receiveBuffer, CultureInfo.InvariantCulture);
        }
        if (parameters.TryGetValue(SendBufferSizeParam, out object? sendBuffer))
        {
            tcp.SendBufferSize = Convert.ToInt32(sendBuffer, CultureInfo.InvariantCulture);
        }
        if (parameters.TryGetValue(SendTimeoutParam, out object? sendTimeout))
        {
            tcp.SendTimeout = Convert.ToInt32(sendTimeout, CultureInfo.InvariantCulture);
        }
        if (parameters.TryGetValue(ReceiveTimeoutParam, out object? receiveTimeout))
        {
            tcp.ReceiveTimeout = Convert.ToInt32(receiveTimeout, CultureInfo.InvariantCulture);
        }
    }

    private async Task ReceiveLoop(TcpClient tcp, NetworkStream stream, CancellationToken token)
    {
        byte[] buffer = new byte[ReadBufferLength];
        try
        {
            while (IsLive(tcp, token))
            {
                int count = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
                if (!IsLive(tcp, token))
                {
                    return;
                }
                if (count > 0)
                {
                    _listener?.OnReceive(this, buffer, 0, count);
                }
                else
                {
                    // A closed peer reads as nothing, again and again: one look a frame keeps that
                    // cheap, and the stream client learns of the close when its next send fails.
                    await Awaiters.NextFrame;
                }
            }
        }
        catch (Exception e)
        {
            if (IsLive(tcp, token))
            {
                Report(l => l.OnConnectError(this, e.Message + " " + e.StackTrace));
            }
        }
    }

    private bool IsLive(TcpClient tcp, CancellationToken token) =>
        !token.IsCancellationRequested && ReferenceEquals(Volatile.Read(ref _tcpClient), tcp);

    /// <summary>Calls the listener set at this moment, if any: a transport whose listener was cleared finishes silently.</summary>
    private void Report(Action<IVornNetStreamClientImplListener> report)
    {
        IVornNetStreamClientImplListener? listener = _listener;
        if (listener is not null)
        {
            report(listener);
        }
    }
}

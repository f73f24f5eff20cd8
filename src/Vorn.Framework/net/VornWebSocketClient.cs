using System.Globalization;
using System.Net.WebSockets;

namespace VornFramework;

/// <summary>
/// The WebSocket transport: binary messages carry the byte stream, text messages are ignored, and a
/// close from the server is only logged. One object serves one connection attempt.
/// </summary>
public sealed class VornWebSocketClient : IVornNetStreamClientImpl
{
    /// <summary>How long the opening handshake may take before it is reported as timed out.</summary>
    public const int ConnectTimeoutMilliseconds = 3000;

    /// <summary>The most bytes one receive hands to the listener.</summary>
    public const int ReadBufferLength = 65536;

    // How long a disconnect waits for its close frame to go out before the socket is torn down.
    private const int CloseTimeoutMilliseconds = 1000;

    private volatile IVornNetStreamClientImplListener? _listener;
    private IVornNetStreamPacketBuilder? _builder;
    private Dictionary<string, object>? _params;
    private ClientWebSocket? _ws;
    private string? _destURI;

    // Cancelled when the events are unsubscribed: nothing reaches the listener afterwards, and a
    // handshake still in flight is abandoned.
    private CancellationTokenSource? _subscription;

    public int ID { get; set; }

    /// <summary>The builder the stream client handed over; framing happens in the stream client, so it is only kept.</summary>
    public IVornNetStreamPacketBuilder? PacketBuilder => _builder;

    /// <summary>The parameters the stream client handed over; this transport applies none of them.</summary>
    public Dictionary<string, object>? Parameters => _params;

    /// <summary>The handshake and the receive loop of the current socket; it never faults.</summary>
    internal Task Running { get; private set; } = Task.CompletedTask;

    /// <summary>Writes nothing: the WebSocket transport has no parameters.</summary>
    public void PrepareDefaults(Dictionary<string, object> parameters)
    {
    }

    public void SetParameters(Dictionary<string, object> parameters) => _params = parameters;

    public void SetListener(IVornNetStreamClientImplListener? listener) => _listener = listener;

    public void SetPacketBuilder(IVornNetStreamPacketBuilder builder) => _builder = builder;

    /// <summary>Starts the handshake; an ill-formed URI raises <see cref="UriFormatException"/> at once.</summary>
    public void Connect(string endPoint)
    {
        ArgumentNullException.ThrowIfNull(endPoint);
        var uri = new Uri(endPoint, UriKind.Absolute);
        _destURI = endPoint;
        var ws = new ClientWebSocket();
        var subscription = new CancellationTokenSource();
        _ws = ws;
        _subscription = subscription;
        Running = Task.Run(() => RunAsync(ws, uri, subscription.Token), CancellationToken.None);
    }

    public void Disconnect()
    {
        _destURI = null;
        ClientWebSocket? ws = Interlocked.Exchange(ref _ws, null);
        _subscription?.Cancel();
        _subscription = null;
        if (ws is not null)
        {
            _ = CloseAsync(ws);
        }
    }

    public void OnUpdateTick()
    {
    }

    /// <summary>
    /// Sends the range as one binary message while the socket is open, else discards it. The task is
    /// the send itself: it paces the stream client's send loop one message at a time, however slow
    /// the network, and a send that fails fails the connection instead of vanishing.
    /// </summary>
    public Task Send(byte[] buffer, int offset, int count)
    {
        ClientWebSocket? ws = _ws;
        if (ws is null || ws.State != WebSocketState.Open)
        {
            return Task.CompletedTask;
        }
        try
        {
            return ws.SendAsync(new ArraySegment<byte>(buffer, offset, count), WebSocketMessageType.Binary, true, CancellationToken.None);
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or InvalidOperationException or ArgumentException)
        {
            return Task.FromException(e);
        }
    }

    public override string ToString() => string.Concat("VornWebSocketClient ", ID.ToString(CultureInfo.InvariantCulture), " ", _destURI);

    private async Task RunAsync(ClientWebSocket ws, Uri uri, CancellationToken subscribed)
    {
        try
        {
            using (var timer = new CancellationTokenSource(TimeSpan.FromMilliseconds(ConnectTimeoutMilliseconds), NetClock.Time))
            using (var timeout = CancellationTokenSource.CreateLinkedTokenSource(subscribed, timer.Token))
            {
                try
                {
                    await ws.ConnectAsync(uri, timeout.Token).ConfigureAwait(false);
                }
                catch (OperationCanceledException) when (!subscribed.IsCancellationRequested)
                {
                    Report(subscribed, l => l.OnConnectError(this, string.Format(CultureInfo.InvariantCulture, NetTransportMessages.ConnectTimeoutFormat, uri.OriginalString)));
                    return;
                }
            }
            Report(subscribed, l =>
            {
                l.LogFormat(NetTransportMessages.WebSocketEstablished);
                l.OnConnectSuccess(this);
            });
            await ReceiveLoop(ws, subscribed).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Report(subscribed, l => l.OnConnectError(this, Reason(e)));
        }
    }

    private async Task ReceiveLoop(ClientWebSocket ws, CancellationToken subscribed)
    {
        byte[] buffer = new byte[ReadBufferLength];
        while (!subscribed.IsCancellationRequested)
        {
            // Not cancelled by the token: a cancelled receive aborts the socket, and a disconnect wants
            // its close frame to go out first. Disposing the socket ends a receive that still waits.
            WebSocketReceiveResult result = await ws.ReceiveAsync(new ArraySegment<byte>(buffer), CancellationToken.None).ConfigureAwait(false);
            if (subscribed.IsCancellationRequested)
            {
                return;
            }
            switch (result.MessageType)
            {
                case WebSocketMessageType.Close:
                    string closed = string.Format(CultureInfo.InvariantCulture, NetTransportMessages.WebSocketClosedFormat,
                        (int?)result.CloseStatus, result.CloseStatusDescription);
                    Report(subscribed, l => l.LogFormat(closed));
                    await AnswerClose(ws).ConfigureAwait(false);
                    // A closed socket takes no more sends: left unreported, the connection would look
                    // connected while every payload vanished, and scripts would never connect again.
                    Report(subscribed, l => l.OnConnectError(this, closed));
                    return;
                case WebSocketMessageType.Binary when result.Count > 0:
                    // The stream client splits packets out of a byte stream, so a long message may come
                    // in parts: one fixed buffer serves every message, however long.
                    if (!Deliver(buffer, result.Count, subscribed))
                    {
                        return;
                    }
                    break;
            }
        }
    }

    /// <summary>
    /// Hands received bytes to the listener; bytes that cannot be processed end the connection's
    /// reading with a connect error, as on TCP, instead of leaving a broken stream that looks connected.
    /// </summary>
    private bool Deliver(byte[] buffer, int count, CancellationToken subscribed)
    {
        try
        {
            Report(subscribed, l => l.OnReceive(this, buffer, 0, count));
            return true;
        }
        catch (Exception e)
        {
            Report(subscribed, l => l.OnConnectError(this, e.Message + " " + e.StackTrace));
            return false;
        }
    }

    private static async Task AnswerClose(ClientWebSocket ws)
    {
        try
        {
            using var timeout = new CancellationTokenSource(CloseTimeoutMilliseconds);
            await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The server closed first; whether it hears the answer changes nothing here.
        }
    }

    private static async Task CloseAsync(ClientWebSocket ws)
    {
        try
        {
            if (ws.State == WebSocketState.Open)
            {
                using var timeout = new CancellationTokenSource(CloseTimeoutMilliseconds);
                await ws.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, null, timeout.Token).ConfigureAwait(false);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer is gone or slow; the socket is torn down below either way.
        }
        finally
        {
            ws.Dispose();
        }
    }

    private static string Reason(Exception e) => e.InnerException is null ? e.Message : e.Message + " " + e.InnerException.Message;

    /// <summary>Calls the listener while the events are subscribed and a listener is set.</summary>
    private void Report(CancellationToken subscribed, Action<IVornNetStreamClientImplListener> report)
    {
        IVornNetStreamClientImplListener? listener = _listener;
        if (listener is not null && !subscribed.IsCancellationRequested)
        {
            report(listener);
        }
    }
}

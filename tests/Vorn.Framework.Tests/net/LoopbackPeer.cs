using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace VornFramework.Tests;

/// <summary>
/// A game-server stand-in on 127.0.0.1 and a free port, for one transport kind. The test drives it:
/// it accepts when asked and sends, reads or resets what the test says.
/// </summary>
internal abstract class LoopbackPeer : IDisposable
{
    /// <summary>Every wait on the network in a test ends after this, so a broken path fails instead of hanging.</summary>
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    protected LoopbackPeer()
    {
        Listener = new TcpListener(IPAddress.Loopback, 0);
        Listener.Start();
    }

    protected TcpListener Listener { get; }

    public int Port => ((IPEndPoint)Listener.LocalEndpoint).Port;

    /// <summary>What the stream client is given to connect to this peer.</summary>
    public abstract string EndPoint { get; }

    /// <summary>True when a connection is waiting to be accepted.</summary>
    public bool Pending => Listener.Pending();

    public abstract Task<PeerConnection> AcceptAsync();

    /// <summary>The next connection, accepted at TCP level only: it never answers anything.</summary>
    public async Task<TcpClient> AcceptSilentAsync() => await Listener.AcceptTcpClientAsync().WaitAsync(Patience);

    public void Dispose() => Listener.Stop();
}

/// <summary>One accepted connection of a <see cref="LoopbackPeer"/>.</summary>
internal abstract class PeerConnection(TcpClient tcp) : IDisposable
{
    protected TcpClient Tcp => tcp;

    /// <summary>Sends the bytes in one piece: one write on TCP, one binary message on WebSocket.</summary>
    public abstract Task SendAsync(byte[] bytes);

    /// <summary>Exactly <paramref name="count"/> bytes of what the client sent.</summary>
    public abstract Task<byte[]> ReceiveAsync(int count);

    /// <summary>Everything the client sends until it closes the connection.</summary>
    public abstract Task<byte[]> ReceiveToEndAsync();

    /// <summary>Closes abortively, so the client sees a reset rather than an orderly end.</summary>
    public void Reset()
    {
        tcp.Client.LingerState = new LingerOption(true, 0);
        tcp.Close();
    }

    public virtual void Dispose() => tcp.Dispose();
}

internal sealed class TcpLoopbackPeer : LoopbackPeer
{
    public override string EndPoint => $"127.0.0.1:{Port}";

    public override async Task<PeerConnection> AcceptAsync() => new TcpPeerConnection(await AcceptSilentAsync());

    private sealed class TcpPeerConnection(TcpClient tcp) : PeerConnection(tcp)
    {
        public override async Task SendAsync(byte[] bytes)
        {
            NetworkStream stream = Tcp.GetStream();
            await stream.WriteAsync(bytes).AsTask().WaitAsync(Patience);
            await stream.FlushAsync();
        }

        public override async Task<byte[]> ReceiveAsync(int count)
        {
            byte[] bytes = new byte[count];
            await Tcp.GetStream().ReadExactlyAsync(bytes).AsTask().WaitAsync(Patience);
            return bytes;
        }

        public override async Task<byte[]> ReceiveToEndAsync()
        {
            var all = new MemoryStream();
            await Tcp.GetStream().CopyToAsync(all).WaitAsync(Patience);
            return all.ToArray();
        }
    }
}

/// <summary>
/// A WebSocket server of the least that shows the client's behaviour: it answers the opening
/// handshake by hand and then lets the platform's WebSocket speak the server side of the stream.
/// </summary>
internal sealed class WebSocketLoopbackPeer : LoopbackPeer
{
    private const string AcceptGuid = "258EAFA5-E914-47DA-95CA-C5AB0DC85B11";

    public override string EndPoint => $"ws://127.0.0.1:{Port}/game";

    public override async Task<PeerConnection> AcceptAsync()
    {
        TcpClient tcp = await AcceptSilentAsync();
        NetworkStream stream = tcp.GetStream();
        string request = await ReadRequestHead(stream).WaitAsync(Patience);
        string key = request.Split("\r\n").Select(line => line.Split(':', 2))
            .Single(parts => parts.Length == 2 && parts[0].Trim().Equals("Sec-WebSocket-Key", StringComparison.OrdinalIgnoreCase))[1].Trim();
        string accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + AcceptGuid)));
        byte[] answer = Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n");
        await stream.WriteAsync(answer);
        WebSocket ws = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true, KeepAliveInterval = TimeSpan.Zero });
        return new WebSocketPeerConnection(tcp, ws);
    }

    // Byte by byte: the client sends nothing after its request until it has the answer, but the head
    // must not swallow a byte of what follows it either way.
    private static async Task<string> ReadRequestHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        byte[] one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            await stream.ReadExactlyAsync(one);
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    internal sealed class WebSocketPeerConnection(TcpClient tcp, WebSocket ws) : PeerConnection(tcp)
    {
        private readonly List<byte> _received = [];

        public override async Task SendAsync(byte[] bytes) =>
            await ws.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None).WaitAsync(Patience);

        public async Task SendTextAsync(string text) =>
            await ws.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).WaitAsync(Patience);

        public async Task CloseAsync(WebSocketCloseStatus status, string reason) =>
            await ws.CloseOutputAsync(status, reason, CancellationToken.None).WaitAsync(Patience);

        /// <summary>The type of the next message that is not binary, such as the client's close.</summary>
        public async Task<WebSocketMessageType> ReceiveOtherAsync()
        {
            byte[] buffer = new byte[4096];
            while (true)
            {
                WebSocketReceiveResult result = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(Patience);
                if (result.MessageType != WebSocketMessageType.Binary)
                {
                    return result.MessageType;
                }
            }
        }

        public override async Task<byte[]> ReceiveAsync(int count)
        {
            byte[] buffer = new byte[65536];
            while (_received.Count < count)
            {
                WebSocketReceiveResult result = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(Patience);
                Assert.Equal(WebSocketMessageType.Binary, result.MessageType);
                _received.AddRange(buffer.AsSpan(0, result.Count));
            }
            byte[] bytes = [.. _received.Take(count)];
            _received.RemoveRange(0, count);
            return bytes;
        }

        public override async Task<byte[]> ReceiveToEndAsync()
        {
            byte[] buffer = new byte[65536];
            while (true)
            {
                WebSocketReceiveResult result = await ws.ReceiveAsync(buffer, CancellationToken.None).WaitAsync(Patience);
                if (result.MessageType == WebSocketMessageType.Close)
                {
                    return [.. _received];
                }
                _received.AddRange(buffer.AsSpan(0, result.Count));
            }
        }

        public override void Dispose()
        {
            ws.Dispose();
            base.Dispose();
        }
    }
}

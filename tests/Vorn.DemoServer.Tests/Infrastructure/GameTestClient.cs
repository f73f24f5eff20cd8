using System.Buffers.Binary;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using Google.Protobuf;
using Vorn.Demo.Protocol;

namespace VornDemoServer.Tests.Infrastructure;

/// <summary>
/// A game client for the tests, over TCP or WebSocket, with its own few lines of "BM" framing and
/// AES written from the wire format, so that it checks the server instead of agreeing with it.
/// </summary>
internal abstract class GameTestClient : IAsyncDisposable
{
    public const string Tcp = "tcp";
    public const string WebSocket = "ws";

    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(1);

    private readonly List<byte> _received = [];
    private readonly byte[] _chunk = new byte[4096];

    /// <summary>Encrypt what is sent and decrypt what arrives.</summary>
    public bool Crypt { get; init; }

    public string Key { get; init; } = DemoServerOptions.DefaultAesKey;

    public static async Task<GameTestClient> ConnectAsync(RunningServer server, string transport, bool crypt = false, string key = DemoServerOptions.DefaultAesKey)
    {
        using var patience = new CancellationTokenSource(s_patience);
        if (transport == Tcp)
        {
            var tcp = new TcpClient { NoDelay = true };
            await tcp.ConnectAsync("127.0.0.1", server.GamePort, patience.Token);
            return new TcpGameTestClient(tcp) { Crypt = crypt, Key = key };
        }
        var socket = new ClientWebSocket();
        await socket.ConnectAsync(server.GameWebSocketAddress, patience.Token);
        return new WebSocketGameTestClient(socket) { Crypt = crypt, Key = key };
    }

    /// <summary>One whole packet: "BM", the little-endian length, ten reserved bytes (here not zero, which a reader must ignore), the payload.</summary>
    public static byte[] Frame(byte[] payload)
    {
        var packet = new byte[16 + payload.Length];
        packet[0] = (byte)'B';
        packet[1] = (byte)'M';
        BinaryPrimitives.WriteInt32LittleEndian(packet.AsSpan(2), payload.Length);
        packet.AsSpan(6, 10).Fill(0xEE);
        payload.CopyTo(packet, 16);
        return packet;
    }

    public byte[] Packet(Command command, IMessage message)
    {
        byte[] payload = new Envelope { Command = (int)command, Body = message.ToByteString() }.ToByteArray();
        return Frame(Crypt ? Cipher(encrypt: true, payload) : payload);
    }

    public Task SendAsync(Command command, IMessage message) => SendBytesAsync(Packet(command, message));

    /// <summary>Sends bytes as they are: parts of packets, several packets, garbage.</summary>
    public abstract Task SendBytesAsync(byte[] bytes);

    /// <summary>The next envelope from the server; fails when the connection ends first.</summary>
    public async Task<Envelope> ReceiveAsync()
    {
        byte[]? payload = await ReceivePayloadAsync() ?? throw new InvalidOperationException("the server closed the connection");
        return Envelope.Parser.ParseFrom(Crypt ? Cipher(encrypt: false, payload) : payload);
    }

    /// <summary>The next envelope of a command, skipping others (pushes may arrive at any time).</summary>
    public async Task<Envelope> ReceiveAsync(Command command)
    {
        while (true)
        {
            Envelope envelope = await ReceiveAsync();
            if (envelope.Command == (int)command)
            {
                return envelope;
            }
        }
    }

    /// <summary>True when the server ends the connection, whatever it still sends before.</summary>
    public async Task<bool> ClosedByServerAsync()
    {
        while (await ReceivePayloadAsync() is not null)
        {
        }
        return true;
    }

    public abstract ValueTask DisposeAsync();

    /// <summary>Reads bytes; 0 when the connection ended (closed or reset).</summary>
    protected abstract Task<int> ReadAsync(Memory<byte> buffer, CancellationToken token);

    private async Task<byte[]?> ReceivePayloadAsync()
    {
        using var patience = new CancellationTokenSource(s_patience);
        while (true)
        {
            if (_received.Count >= 16)
            {
                byte[] header = [.. _received.GetRange(0, 16)];
                Assert.Equal("BM", Encoding.ASCII.GetString(header, 0, 2));
                int length = BinaryPrimitives.ReadInt32LittleEndian(header.AsSpan(2));
                Assert.Equal(new byte[10], header[6..]);
                if (_received.Count >= 16 + length)
                {
                    byte[] payload = [.. _received.GetRange(16, length)];
                    _received.RemoveRange(0, 16 + length);
                    return payload;
                }
            }
            int read = await ReadAsync(_chunk, patience.Token);
            if (read == 0)
            {
                return null;
            }
            _received.AddRange(_chunk.AsSpan(0, read));
        }
    }

    private byte[] Cipher(bool encrypt, byte[] data)
    {
        byte[] key = Encoding.ASCII.GetBytes(Key);
        using var aes = Aes.Create();
        aes.Key = key;
        return encrypt ? aes.EncryptCbc(data, key[..16]) : aes.DecryptCbc(data, key[..16]);
    }

    private sealed class TcpGameTestClient(TcpClient tcp) : GameTestClient
    {
        private readonly NetworkStream _stream = tcp.GetStream();

        public override Task SendBytesAsync(byte[] bytes) => _stream.WriteAsync(bytes).AsTask();

        protected override async Task<int> ReadAsync(Memory<byte> buffer, CancellationToken token)
        {
            try
            {
                return await _stream.ReadAsync(buffer, token);
            }
            catch (IOException)
            {
                return 0;
            }
        }

        public override ValueTask DisposeAsync()
        {
            tcp.Dispose();
            return ValueTask.CompletedTask;
        }
    }

    internal sealed class WebSocketGameTestClient(ClientWebSocket socket) : GameTestClient
    {
        public override Task SendBytesAsync(byte[] bytes) => socket.SendAsync(bytes, WebSocketMessageType.Binary, true, CancellationToken.None);

        /// <summary>Sends a text message, which the game endpoint refuses.</summary>
        public Task SendTextAsync(string text) => socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        protected override async Task<int> ReadAsync(Memory<byte> buffer, CancellationToken token)
        {
            try
            {
                ValueWebSocketReceiveResult result = await socket.ReceiveAsync(buffer, token);
                return result.MessageType == WebSocketMessageType.Close ? 0 : result.Count;
            }
            catch (WebSocketException)
            {
                return 0;
            }
        }

        public override ValueTask DisposeAsync()
        {
            socket.Dispose();
            return ValueTask.CompletedTask;
        }
    }
}

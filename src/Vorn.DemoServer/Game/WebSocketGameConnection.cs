using System.Net;
using System.Net.WebSockets;

namespace VornDemoServer.Game;

/// <summary>
/// A client on the WebSocket endpoint: packets travel in binary messages. Message borders are not
/// packet borders to the reader, so a client may put several packets in one message or split one.
/// </summary>
internal sealed class WebSocketGameConnection(WebSocket socket, IPAddress? address, int port) : IGameConnection
{
    private static readonly TimeSpan s_closeWait = TimeSpan.FromSeconds(5);

    public string Description { get; } = $"ws {address}:{port}";

    public async ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken token)
    {
        while (true)
        {
            ValueWebSocketReceiveResult result;
            try
            {
                result = await socket.ReceiveAsync(buffer, token);
            }
            catch (WebSocketException) when (!token.IsCancellationRequested)
            {
                // The client went away without a close message: the same as a closed stream.
                return 0;
            }
            switch (result.MessageType)
            {
                case WebSocketMessageType.Close:
                    return 0;
                case WebSocketMessageType.Text:
                    throw new BadPacketException(DemoServerMessages.TextMessage);
            }
            if (result.Count > 0)
            {
                return result.Count;
            }
        }
    }

    public ValueTask SendAsync(ReadOnlyMemory<byte> packet, CancellationToken token) =>
        socket.SendAsync(packet, WebSocketMessageType.Binary, endOfMessage: true, token);

    // Every packet is a message of its own and leaves at once.
    public ValueTask FlushAsync(CancellationToken token) => ValueTask.CompletedTask;

    public async Task CloseAsync(bool badInput, string reason)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived))
        {
            return;
        }
        using var wait = new CancellationTokenSource(s_closeWait);
        try
        {
            WebSocketCloseStatus status = badInput ? WebSocketCloseStatus.ProtocolError : WebSocketCloseStatus.NormalClosure;
            // A close reason may hold at most 123 bytes.
            string shortReason = reason.Length > 120 ? reason[..120] : reason;
            await socket.CloseOutputAsync(status, shortReason, wait.Token);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            socket.Abort();
        }
    }

    public ValueTask DisposeAsync()
    {
        socket.Dispose();
        return ValueTask.CompletedTask;
    }
}

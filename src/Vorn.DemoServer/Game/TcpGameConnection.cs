using System.Net.Sockets;

namespace VornDemoServer.Game;

/// <summary>
/// A client on the raw TCP port: packets follow each other on the stream. Packets queued together
/// leave in shared writes, so a burst of pushes costs a few system calls instead of one each.
/// </summary>
internal sealed class TcpGameConnection(TcpClient client) : IGameConnection
{
    private const int WriteBufferBytes = 64 * 1024;

    private readonly NetworkStream _stream = client.GetStream();
    private readonly BufferedStream _writes = new(client.GetStream(), WriteBufferBytes);

    public string Description { get; } = "tcp " + client.Client.RemoteEndPoint;

    public ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken token) => _stream.ReadAsync(buffer, token);

    public ValueTask SendAsync(ReadOnlyMemory<byte> packet, CancellationToken token) => _writes.WriteAsync(packet, token);

    public ValueTask FlushAsync(CancellationToken token) => new(_writes.FlushAsync(token));

    public Task CloseAsync(bool badInput, string reason)
    {
        try
        {
            if (badInput)
            {
                // A peer that sent garbage gets a reset rather than a wait for whatever it sends next.
                client.Client.LingerState = new LingerOption(true, 0);
            }
            else
            {
                client.Client.Shutdown(SocketShutdown.Send);
            }
        }
        catch (SocketException)
        {
            // The peer is gone already; there is nothing left to close politely.
        }
        catch (ObjectDisposedException)
        {
        }
        client.Close();
        return Task.CompletedTask;
    }

    public ValueTask DisposeAsync()
    {
        client.Dispose();
        return ValueTask.CompletedTask;
    }
}

namespace VornDemoServer.Game;

/// <summary>One client's byte channel, as the game session sees it: a TCP stream or a WebSocket.</summary>
internal interface IGameConnection : IAsyncDisposable
{
    /// <summary>"tcp 127.0.0.1:50123" or "ws 127.0.0.1:50123", for the log.</summary>
    string Description { get; }

    /// <summary>The next bytes from the client; 0 when it has closed its side.</summary>
    ValueTask<int> ReceiveAsync(Memory<byte> buffer, CancellationToken token);

    /// <summary>Sends one whole packet, or holds it for the next <see cref="FlushAsync"/>. Calls come one at a time.</summary>
    ValueTask SendAsync(ReadOnlyMemory<byte> packet, CancellationToken token);

    /// <summary>Puts every held packet on the wire; called whenever the queue of waiting packets runs empty.</summary>
    ValueTask FlushAsync(CancellationToken token);

    /// <summary>Ends the connection from the server's side, politely when <paramref name="badInput"/> is false.</summary>
    Task CloseAsync(bool badInput, string reason);
}

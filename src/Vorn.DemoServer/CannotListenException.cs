namespace VornDemoServer;

/// <summary>A port the server was told to listen on cannot be bound.</summary>
internal sealed class CannotListenException(int port, string reason, Exception inner) : IOException(reason, inner)
{
    public int Port { get; } = port;
}

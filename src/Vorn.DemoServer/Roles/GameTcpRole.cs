using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Builder;
using VornDemoServer.Game;

namespace VornDemoServer.Roles;

/// <summary>
/// The game server on its raw TCP port of 127.0.0.1, beside the HTTP port. The port is bound when
/// the role is made, so a port in use stops the start before anything else listens.
/// </summary>
internal sealed class GameTcpRole : IServerRole, IDisposable
{
    private readonly GameServer _server;
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();

    public GameTcpRole(GameServer server, int port)
    {
        _server = server;
        _listener = new TcpListener(IPAddress.Loopback, port);
        try
        {
            _listener.Start();
        }
        catch (SocketException e)
        {
            throw new CannotListenException(port, e.Message, e);
        }
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
    }

    /// <summary>The port actually bound.</summary>
    public int Port { get; }

    public void Map(WebApplication app)
    {
        app.Lifetime.ApplicationStopping.Register(Dispose);
        _ = AcceptLoopAsync();
    }

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                return;
            }
            client.NoDelay = true;
            _ = _server.RunAsync(new TcpGameConnection(client), _stop.Token);
        }
    }

    /// <summary>Stops accepting and ends every connection.</summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
        {
            return;
        }
        _stop.Cancel();
        _listener.Stop();
    }
}

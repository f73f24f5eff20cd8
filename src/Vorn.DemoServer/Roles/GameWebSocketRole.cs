/*
 * Serves the game over WebSocket on the HTTP port. Map registers one endpoint that accepts the
 * upgrade, wraps the socket in a WebSocketGameConnection and runs it on the shared GameServer.
 */
using System.Net.WebSockets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using VornDemoServer.Game;

namespace VornDemoServer.Roles;

/// <summary>The game server as a WebSocket endpoint on the HTTP port: packets in binary messages.</summary>
internal sealed class GameWebSocketRole(GameServer server) : IServerRole
{
    public void Map(WebApplication app)
    {
        // Needed ahead of the endpoint; without this middleware IsWebSocketRequest stays false.
        app.UseWebSockets();
        app.Map(DemoServerOptions.GameWebSocketPath, async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = StatusCodes.Status400BadRequest;
                await context.Response.WriteAsync(DemoServerMessages.NotAWebSocket);
                return;
            }
            WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
            var connection = new WebSocketGameConnection(socket, context.Connection.RemoteIpAddress, context.Connection.RemotePort);
            // Cancels when either the client's request aborts or the server stops.
            using var stopping = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
            // Awaited because the socket lives only as long as this request handler.
            await server.RunAsync(connection, stopping.Token);
        });
    }
}

using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using VornDemoServer.Game;
using VornDemoServer.Roles;

namespace VornDemoServer;

/// <summary>
/// The running demo server: one ASP.NET Core application on 127.0.0.1 whose roles each map their
/// endpoints, with one log line per request, and the game server's raw TCP port beside it.
/// </summary>
internal sealed class DemoServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameTcpRole _game;
    private readonly GameServer _server;

    private DemoServerHost(WebApplication app, GameTcpRole game, GameServer server, Uri address)
    {
        _app = app;
        _game = game;
        _server = server;
        Address = address;
        GameWebSocketAddress = new UriBuilder(address) { Scheme = "ws", Path = DemoServerOptions.GameWebSocketPath }.Uri;
    }

    /// <summary>The server's root URL, ending in "/", with the port actually bound.</summary>
    public Uri Address { get; }

    /// <summary>The game server's TCP port on 127.0.0.1, as actually bound.</summary>
    public int GamePort => _game.Port;

    /// <summary>The game server's WebSocket endpoint, "ws://127.0.0.1:port/game".</summary>
    public Uri GameWebSocketAddress { get; }

    /// <summary>Resolves when the server has stopped: by <see cref="Stop"/>, Ctrl-C or a termination signal.</summary>
    public Task Stopped => _app.WaitForShutdownAsync();

    /// <summary>
    /// Starts listening; the content folder must exist. A port that cannot be bound is an
    /// <see cref="IOException"/> (a <see cref="CannotListenException"/> for the game port).
    /// </summary>
    public static async Task<DemoServerHost> StartAsync(DemoServerOptions options, TextWriter log)
    {
        string content = Path.GetFullPath(options.ContentFolder);
        TextWriter lines = TextWriter.Synchronized(log);
        var cipher = new PayloadCipher(options.AesKey);
        var game = new GameServer(cipher, options.PushInterval, options.PushBurst, lines, content, options.ContentPollInterval);
        GameTcpRole? tcp = null;
        try
        {
            tcp = new GameTcpRole(game, options.GamePort);
            IServerRole[] roles =
            [
                new WebRootRole(), new HttpApiRole(cipher, lines), new GameWebSocketRole(game), tcp,
                new ObjectStoreRole(options.Services?.ObjectStore, options.ObjectFolder is null ? null : Path.GetFullPath(options.ObjectFolder), options.Clock, lines),
                new AttributionRole(options.Services?.Attribution, lines),
                new ContentRole(content),
            ];
            return await StartAsync(options, roles, tcp, game, lines);
        }
        catch
        {
            tcp?.Dispose();
            game.Dispose();
            throw;
        }
    }

    private static async Task<DemoServerHost> StartAsync(DemoServerOptions options, IServerRole[] roles, GameTcpRole tcp, GameServer game, TextWriter lines)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Loopback only: the server is for the demo and for tests on this machine, never a network.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        // The request lines below are the server's log; the framework's own logging is kept for
        // what goes wrong inside it.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        WebApplication app = builder.Build();

        app.Use(async (context, next) =>
        {
            long start = Stopwatch.GetTimestamp();
            try
            {
                await next(context);
            }
            finally
            {
                HttpRequest request = context.Request;
                lines.WriteLine(DemoServerMessages.Request(
                    request.Method, request.Path + request.QueryString, context.Response.StatusCode,
                    context.Response.ContentLength, Stopwatch.GetElapsedTime(start).TotalMilliseconds));
            }
        });
        foreach (IServerRole role in roles)
        {
            role.Map(app);
        }

        try
        {
            await app.StartAsync();
        }
        catch
        {
            await app.DisposeAsync();
            throw;
        }
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DemoServerHost(app, tcp, game, new Uri(bound.TrimEnd('/') + "/"));
    }

    public void Stop() => _app.Lifetime.StopApplication();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        _game.Dispose();
        _server.Dispose();
        await _app.DisposeAsync();
    }
}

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
using VornDemoServer.Roles;

namespace VornDemoServer;

/// <summary>
/// The running demo server: one ASP.NET Core application on 127.0.0.1 whose roles each map their
/// endpoints, with one log line per request.
/// </summary>
internal sealed class DemoServerHost : IAsyncDisposable
{
    private readonly WebApplication _app;

    private DemoServerHost(WebApplication app, Uri address)
    {
        _app = app;
        Address = address;
    }

    /// <summary>The server's root URL, ending in "/", with the port actually bound.</summary>
    public Uri Address { get; }

    /// <summary>Resolves when the server has stopped: by <see cref="Stop"/>, Ctrl-C or a termination signal.</summary>
    public Task Stopped => _app.WaitForShutdownAsync();

    /// <summary>Starts listening; the content folder must exist.</summary>
    public static async Task<DemoServerHost> StartAsync(DemoServerOptions options, TextWriter log)
    {
        string content = Path.GetFullPath(options.ContentFolder);
        IServerRole[] roles = [new WebRootRole(), new ContentRole(content)];

        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        // Loopback only: the server is for the demo and for tests on this machine, never a network.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));
        // The request lines below are the server's log; the framework's own logging is kept for
        // what goes wrong inside it.
        builder.Logging.ClearProviders();
        builder.Logging.AddSimpleConsole(console => console.SingleLine = true);
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        WebApplication app = builder.Build();

        TextWriter lines = TextWriter.Synchronized(log);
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

        await app.StartAsync();
        string bound = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new DemoServerHost(app, new Uri(bound.TrimEnd('/') + "/"));
    }

    public void Stop() => _app.Lifetime.StopApplication();

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}

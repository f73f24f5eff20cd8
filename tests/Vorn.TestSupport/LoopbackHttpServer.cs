using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Vorn.TestSupport;

/// <summary>
/// A well-behaved HTTP server on 127.0.0.1 and a free port. Every request goes to the handler on a
/// worker thread, with a token that is cancelled when the server is disposed (handlers that must
/// hang wait on it); the response is closed after the handler returns.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener _listener;
    private readonly Func<HttpListenerContext, CancellationToken, Task> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;

    public LoopbackHttpServer(Func<HttpListenerContext, CancellationToken, Task> handler)
    {
        _handler = handler;
        (_listener, BaseUrl) = Listen();
        _loop = Task.Run(AcceptLoopAsync);
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string BaseUrl { get; }

    /// <summary>The headers of every request received, in arrival order.</summary>
    public ConcurrentQueue<WebHeaderCollection> ReceivedHeaders { get; } = new();

    /// <summary>The path of every request received, in arrival order.</summary>
    public ConcurrentQueue<string> ReceivedPaths { get; } = new();

    /// <summary>A server answering every request with one status, body and extra headers.</summary>
    public static LoopbackHttpServer Respond(int status, byte[] body, params (string Name, string Value)[] headers) =>
        new(async (context, token) =>
        {
            context.Response.StatusCode = status;
            foreach ((string name, string value) in headers)
            {
                context.Response.AddHeader(name, value);
            }
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body, token);
        });

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        _loop.Wait(TimeSpan.FromSeconds(10));
    }

    private async Task AcceptLoopAsync()
    {
        while (true)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            ReceivedHeaders.Enqueue((WebHeaderCollection)context.Request.Headers);
            ReceivedPaths.Enqueue(context.Request.Url?.AbsolutePath ?? "");
            _ = Task.Run(async () =>
            {
                try
                {
                    await _handler(context, _stop.Token);
                    context.Response.Close();
                }
                catch (Exception)
                {
                    // The client went away or the server is stopping; either way this exchange is over.
                    context.Response.Abort();
                }
            });
        }
    }

    private static (HttpListener, string) Listen()
    {
        // A port freed by a probe can be taken by someone else before the listener binds it; try again then.
        for (int attempt = 0; ; attempt++)
        {
            string url = $"http://127.0.0.1:{FreePort()}/";
            var listener = new HttpListener();
            listener.Prefixes.Add(url);
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    /// <summary>A loopback port that nothing listened on a moment ago.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }
}

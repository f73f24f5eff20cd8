using System.Net.Sockets;
using System.Text;

namespace VornDemoServer.Tests.Infrastructure;

/// <summary>The demo server started in the test process on a free port of 127.0.0.1, with its request log kept.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly DemoServerHost _host;
    private readonly ServerLog _log;

    private RunningServer(DemoServerHost host, ServerLog log)
    {
        _host = host;
        _log = log;
        Client = new HttpClient { BaseAddress = host.Address };
    }

    public HttpClient Client { get; }

    public Uri Address => _host.Address;

    public string Log => _log.ToString();

    /// <summary>The game server's TCP port.</summary>
    public int GamePort => _host.GamePort;

    public Uri GameWebSocketAddress => _host.GameWebSocketAddress;

    public static Task<RunningServer> StartAsync(string contentFolder) =>
        StartAsync(new DemoServerOptions { Port = 0, ContentFolder = contentFolder });

    public static async Task<RunningServer> StartAsync(DemoServerOptions options)
    {
        var log = new ServerLog();
        DemoServerHost host = await DemoServerHost.StartAsync(options, log);
        return new RunningServer(host, log);
    }

    /// <summary>Waits until the log has a line that contains the text; the server writes its lines from its own threads.</summary>
    public async Task<string> WaitForLogAsync(string text)
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromMinutes(1));
        while (true)
        {
            string? line = Log.Split('\n').FirstOrDefault(l => l.Contains(text, StringComparison.Ordinal));
            if (line is not null)
            {
                return line;
            }
            await Task.Delay(20, patience.Token);
        }
    }

    /// <summary>
    /// Sends a request target exactly as written and gives the status code. HttpClient would
    /// resolve "/../" and re-encode escapes before sending, which is not what an attacker does.
    /// </summary>
    public async Task<int> RawGetAsync(string target)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(Address.Host, Address.Port);
        using NetworkStream stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: {Address.Authority}\r\nConnection: close\r\n\r\n"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        string status = await reader.ReadLineAsync() ?? "";
        // "HTTP/1.1 404 Not Found"
        return int.Parse(status.Split(' ')[1]);
    }

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await _host.DisposeAsync();
    }
}

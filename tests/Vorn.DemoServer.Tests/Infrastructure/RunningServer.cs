using System.Net.Sockets;
using System.Text;

namespace VornDemoServer.Tests.Infrastructure;

/// <summary>The demo server started in the test process on a free port of 127.0.0.1, with its request log kept.</summary>
internal sealed class RunningServer : IAsyncDisposable
{
    private readonly DemoServerHost _host;
    private readonly StringWriter _log;

    private RunningServer(DemoServerHost host, StringWriter log)
    {
        _host = host;
        _log = log;
        Client = new HttpClient { BaseAddress = host.Address };
    }

    public HttpClient Client { get; }

    public Uri Address => _host.Address;

    public string Log => _log.ToString();

    public static async Task<RunningServer> StartAsync(string contentFolder)
    {
        var log = new StringWriter();
        DemoServerHost host = await DemoServerHost.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = contentFolder }, log);
        return new RunningServer(host, log);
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

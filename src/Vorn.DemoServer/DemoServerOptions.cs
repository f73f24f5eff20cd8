namespace VornDemoServer;

/// <summary>The demo server's switches.</summary>
public sealed class DemoServerOptions
{
    /// <summary>The port of 127.0.0.1 the server listens on; 5080 is the demo game's web server address, 0 picks a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The content server folder that <c>vorn-content publish</c> writes, served as static files.</summary>
    public required string ContentFolder { get; init; }

    public const int DefaultPort = 5080;
}

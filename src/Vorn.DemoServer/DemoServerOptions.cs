namespace VornDemoServer;

/// <summary>The demo server's switches.</summary>
public sealed class DemoServerOptions
{
    /// <summary>The port of 127.0.0.1 the server listens on; 5080 is the demo game's web server address, 0 picks a free port.</summary>
    public int Port { get; init; } = DefaultPort;

    /// <summary>The content server folder that <c>vorn-content publish</c> writes, served as static files.</summary>
    public required string ContentFolder { get; init; }

    /// <summary>
    /// The raw TCP port of the game server on 127.0.0.1. A server started in-process (tests) gets a
    /// free port unless it names one; the command line's default is <see cref="DefaultGamePort"/>.
    /// </summary>
    public int GamePort { get; init; }

    /// <summary>How often a logged-in game connection receives a server push.</summary>
    public TimeSpan PushInterval { get; init; } = DefaultPushInterval;

    /// <summary>How often the server looks for a newer published version to tell connected clients of.</summary>
    public TimeSpan ContentPollInterval { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>Pushes sent together at each interval: more than one makes a load for measuring clients.</summary>
    public int PushBurst { get; init; } = 1;

    /// <summary>The AES key text of the game server and the HTTP API: the clients' default key unless they were given another.</summary>
    public string AesKey { get; init; } = DefaultAesKey;

    /// <summary>The secrets of the attribution and object-store endpoints; without them both refuse every request.</summary>
    internal ServiceSecrets? Services { get; init; }

    /// <summary>The folder the object store keeps uploads in; without one the store refuses every upload.</summary>
    public string? ObjectFolder { get; init; }

    /// <summary>The clock the object store checks signing windows against; tests move a fake one.</summary>
    public TimeProvider Clock { get; init; } = TimeProvider.System;

    public const int DefaultPort = 5080;

    public const int DefaultGamePort = 5081;

    public static readonly TimeSpan DefaultPushInterval = TimeSpan.FromSeconds(5);

    /// <summary>The key the clients use when none is configured, so that a demo works without configuring either side.</summary>
    public const string DefaultAesKey = "A7E03C9B52D8F146BE2790C5D38A61F4";

    /// <summary>The WebSocket endpoint of the game server on the HTTP port.</summary>
    public const string GameWebSocketPath = "/game";
}

using System.Collections.Concurrent;

namespace VornDemoServer.Game;

/// <summary>
/// What the game server's connections share, whichever listener accepted them: the AES key, the
/// push interval and burst, the log, the numbering of connections, the players' wallets, the shop's
/// published prices, the chat room every logged-in connection hears, and the watch on the published content that tells every logged-in connection
/// when a newer version appears.
/// </summary>
internal sealed class GameServer : IDisposable
{
    private readonly ConcurrentDictionary<int, GameSession> _sessions = new();
    private readonly PublishedVersionWatch _versions;
    private int _connectionSequence;

    public GameServer(PayloadCipher cipher, TimeSpan pushInterval, int pushBurst, TextWriter log, string contentFolder, TimeSpan contentPollInterval)
    {
        Cipher = cipher;
        PushInterval = pushInterval;
        PushBurst = Math.Max(1, pushBurst);
        Log = log;
        Shop = new PublishedShop(contentFolder);
        _versions = new PublishedVersionWatch(contentFolder, contentPollInterval, Published);
    }

    public PayloadCipher Cipher { get; }

    public TimeSpan PushInterval { get; }

    public int PushBurst { get; }

    public TextWriter Log { get; }

    public Wallets Wallets { get; } = new();

    public PublishedShop Shop { get; }

    /// <summary>Serves one connection until either side ends it or <paramref name="stopping"/> fires; never throws.</summary>
    public async Task RunAsync(IGameConnection connection, CancellationToken stopping)
    {
        int id = Interlocked.Increment(ref _connectionSequence);
        var session = new GameSession(this, id, connection);
        _sessions[id] = session;
        try
        {
            await session.RunAsync(stopping);
        }
        finally
        {
            _sessions.TryRemove(id, out _);
        }
    }

    /// <summary>Tells every logged-in connection, the writer's own among them, of a chat line; gives how many heard it.</summary>
    public int SayInChat(Vorn.Demo.Protocol.ChatLine line)
    {
        int heard = 0;
        foreach (GameSession session in _sessions.Values)
        {
            if (session.TellChat(line))
            {
                heard++;
            }
        }
        return heard;
    }

    public void Dispose() => _versions.Dispose();

    private void Published(string configSign)
    {
        Log.WriteLine(DemoServerMessages.ContentPublished(configSign, _sessions.Count));
        foreach (GameSession session in _sessions.Values)
        {
            session.TellPublished(configSign);
        }
    }
}

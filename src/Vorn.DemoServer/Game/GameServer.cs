namespace VornDemoServer.Game;

/// <summary>
/// What the game server's connections share, whichever listener accepted them: the AES key, the
/// push interval and burst, the log, and the numbering of connections.
/// </summary>
internal sealed class GameServer(PayloadCipher cipher, TimeSpan pushInterval, int pushBurst, TextWriter log)
{
    private int _connectionSequence;

    public PayloadCipher Cipher { get; } = cipher;

    public TimeSpan PushInterval { get; } = pushInterval;

    public int PushBurst { get; } = Math.Max(1, pushBurst);

    public TextWriter Log { get; } = log;

    /// <summary>Serves one connection until either side ends it or <paramref name="stopping"/> fires; never throws.</summary>
    public Task RunAsync(IGameConnection connection, CancellationToken stopping)
    {
        var session = new GameSession(this, Interlocked.Increment(ref _connectionSequence), connection);
        return session.RunAsync(stopping);
    }
}

using System.Collections.Concurrent;

namespace VornDemoServer.Game;

/// <summary>
/// Every account's coins and gems for as long as the server runs, shared by its connections: a
/// player who reconnects finds the wallet as it was. A purchase is checked and paid in one step.
/// </summary>
internal sealed class Wallets
{
    /// <summary>The gems a new account starts with.</summary>
    public const long StartingGems = 100;

    private readonly ConcurrentDictionary<string, Wallet> _byAccount = new(StringComparer.Ordinal);

    public (long Coins, long Gems) Of(string account) => _byAccount.GetOrAdd(account, static _ => new Wallet()).Read();

    /// <summary>Pays <paramref name="price"/> gems for <paramref name="coins"/> coins; false, and nothing paid, when the gems do not reach.</summary>
    public bool TryBuy(string account, long price, long coins, out long coinsAfter, out long gemsAfter) =>
        _byAccount.GetOrAdd(account, static _ => new Wallet()).TryBuy(price, coins, out coinsAfter, out gemsAfter);

    private sealed class Wallet
    {
        private readonly Lock _gate = new();
        private long _coins;
        private long _gems = StartingGems;

        public (long Coins, long Gems) Read()
        {
            lock (_gate)
            {
                return (_coins, _gems);
            }
        }

        public bool TryBuy(long price, long coins, out long coinsAfter, out long gemsAfter)
        {
            lock (_gate)
            {
                bool paid = _gems >= price;
                if (paid)
                {
                    _gems -= price;
                    _coins = _coins > long.MaxValue - coins ? long.MaxValue : _coins + coins;
                }
                (coinsAfter, gemsAfter) = (_coins, _gems);
                return paid;
            }
        }
    }
}

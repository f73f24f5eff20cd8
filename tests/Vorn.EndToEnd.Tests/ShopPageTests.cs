namespace VornEndToEnd.Tests;

/// <summary>
/// The home screen's shop page against the real demo server, run headless: a purchase the server
/// grants moves the counters to the wallet it answers with once the coins have flown, a refused one
/// changes nothing and says why, and a tap while a purchase is under way sends nothing.
/// </summary>
public sealed class ShopPageTests
{
    private const string Bought = "bought item 1 for 5 gems: 100 coins";

    // The first card's buy button on the default phone, in device pixels from the bottom-left: the
    // 80-pixel safe top, the 140-pixel header, the card's middle 280 below the page's top and the
    // button 42 below that, 165 in from the card's right edge.
    private const string BuyButton = "875 1798";

    [Fact]
    public async Task APurchaseFliesTheCoinsAndCountsTheCountersToTheServersTotals()
    {
        await using UpdateWorld world = await StartAsync();
        world.PlayerEnvironment["VORN_DEMO"] = "home:Shop buy";

        // Frames enough for the login, the purchase's round trip and the flight on a loaded machine.
        (int exit, string log) = world.Launch(1500);

        Assert.Equal(0, exit);
        Assert.Contains(Bought, world.ServerLog);
        int bought = log.IndexOf("Shop: bought item 1: 100 coins; the wallet holds 100 coins and 95 gems", StringComparison.Ordinal);
        int landed = log.IndexOf("Shop: the coins reached the counter", StringComparison.Ordinal);
        int counted = log.IndexOf("Wallet: the coin counter reads 100", StringComparison.Ordinal);
        Assert.True(bought >= 0 && landed > bought && counted > landed, $"the purchase, the flight and the count are missing or out of order:\n{log}");
        Assert.Contains("Wallet: the gem counter reads 95", log);
        Assert.DoesNotMatch(@"tween .+: its .+ failed|DoBezier error", log);
    }

    [Fact]
    public async Task ARefusedPurchaseChangesNothingAndSaysWhy()
    {
        await using UpdateWorld world = await StartAsync();
        // The game has the table from its package; the server cannot read its own copy, so its shop is closed.
        foreach (string table in Directory.EnumerateFiles(Path.Combine(world.Server, "Config"), "Shop-*.bytes"))
        {
            File.Delete(table);
        }
        world.PlayerEnvironment["VORN_DEMO"] = "home:Shop buy";

        (int exit, string log) = world.Launch(800);

        Assert.Equal(0, exit);
        Assert.Contains("refused to sell item 1: the shop is closed", world.ServerLog);
        Assert.Contains("Shop: item 1 was not bought: the shop is closed", log);
        Assert.DoesNotContain("Shop: bought", log);
        Assert.DoesNotContain("Shop: the coins reached the counter", log);
        Assert.DoesNotContain("Wallet: the", log);
    }

    // Two fingers on the button in one frame: the first tap asks, the second comes while the answer
    // is awaited. A tap long after the answer is a purchase of its own.
    [Theory]
    [InlineData("400 down 0 {0}\n400 down 1 {0}\n401 up 0 {0}\n401 up 1 {0}", 1, 100)]
    [InlineData("400 down 0 {0}\n401 up 0 {0}\n600 down 0 {0}\n601 up 0 {0}", 2, 200)]
    public async Task ATapWhileAPurchaseIsUnderWaySendsNothing(string taps, int purchases, int coins)
    {
        await using UpdateWorld world = await StartAsync();
        world.PlayerEnvironment["VORN_DEMO"] = "home:Shop";
        string session = Path.Combine(world.Root, "taps.input");
        File.WriteAllText(session, "vorn-input 1 fps 60 device android-phone\n" + string.Format(System.Globalization.CultureInfo.InvariantCulture, taps, BuyButton) + "\n");

        (int exit, string log) = world.Launch(900, "--replay", session);

        Assert.Equal(0, exit);
        Assert.Equal(purchases, Count(world.ServerLog, Bought));
        Assert.Equal(purchases, Count(log, "Shop: buying item 1 (Coin pouch) for 5 gems"));
        Assert.Contains($"Wallet: the coin counter reads {coins}", log);
        Assert.Contains($"Wallet: the gem counter reads {100 - (5 * purchases)}", log);
    }

    private static async Task<UpdateWorld> StartAsync()
    {
        // No server pushes: the test reads the server's log for the purchases alone.
        UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromHours(1));
        world.BuildPackage();
        world.Publish();
        return world;
    }

    private static int Count(string text, string part)
    {
        int count = 0;
        for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
        {
            count++;
        }
        return count;
    }
}

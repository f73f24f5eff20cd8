/*
 * Plays a game client over TCP against a demo server that serves a small shop. xUnit makes a new
 * instance of the class for each test, so InitializeAsync publishes the shop and starts a server
 * before each one, and DisposeAsync takes both down after it. LoggedInAsync and BuyAsync send a
 * command and wait for the answer of the same command. The tests then compare those answers, and
 * in the last test the published record and the server's log too.
 */
using Vorn.Demo.Protocol;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

/// <summary>Buying from the shop at the published prices, and the notice of content published while a client plays.</summary>
public sealed class ShopAndPublishedContentTests : IAsyncLifetime
{
    /// <summary>
    /// Starts unpublished, so that InitializeAsync can put its own Shop.json in before it calls
    /// Publish.
    /// </summary>
    private readonly PublishedContent _content = new(publish: false);
    private RunningServer _server = null!;

    public async Task InitializeAsync()
    {
        // The prices fall on both sides of a new player's 100 gems: item 1 leaves 95, item 3 is
        // out of reach, and no item has the id 42.
        _content.Write("Config/Shop.json", """
            [
              { "id": 1, "name": "shop_pouch", "price": 5, "coins": 100 },
              { "id": 3, "name": "shop_vault", "price": 500, "coins": 9000 }
            ]
            """);
        _content.Publish();
        // Port 0 lets the system pick a free port. The hour between pushes keeps them out of the
        // way, while the short poll lets a test that publishes get its notice quickly.
        _server = await RunningServer.StartAsync(new DemoServerOptions
        {
            Port = 0,
            ContentFolder = _content.Server,
            PushInterval = TimeSpan.FromHours(1),
            ContentPollInterval = TimeSpan.FromMilliseconds(50),
        });
    }

    public async Task DisposeAsync()
    {
        // The server goes first because it works from the folder that the content object owns.
        await _server.DisposeAsync();
        _content.Dispose();
    }

    [Fact]
    public async Task APurchasePaysGemsForCoinsAndTheWalletOutlivesTheConnection()
    {
        // The block ends the first connection before the same account logs in again below.
        await using (GameTestClient client = await LoggedInAsync("ada", expectCoins: 0, expectGems: 100))
        {
            BuyResponse bought = await BuyAsync(client, 1);
            Assert.True(bought.Ok, bought.Message);
            Assert.Equal((100L, 100L, 95L), (bought.CoinsGained, bought.Coins, bought.Gems));

            // 500 gems against 95: the refusal must leave both balances as the first purchase left
            // them.
            BuyResponse tooDear = await BuyAsync(client, 3);
            Assert.False(tooDear.Ok);
            Assert.Equal("the item costs 500 gems and the wallet holds 95", tooDear.Message);
            Assert.Equal((0L, 100L, 95L), (tooDear.CoinsGained, tooDear.Coins, tooDear.Gems));

            BuyResponse unknown = await BuyAsync(client, 42);
            Assert.False(unknown.Ok);
            Assert.Equal("the shop has no item 42", unknown.Message);
        }
        // The account that bought finds 100 coins and 95 gems again, while an account new to this
        // server starts with 0 and 100.
        await using GameTestClient again = await LoggedInAsync("ada", expectCoins: 100, expectGems: 95);
        await using GameTestClient other = await LoggedInAsync("bo", expectCoins: 0, expectGems: 100);
    }

    [Fact]
    public async Task BuyingBeforeLoginOrFromAShopWhoseRecordNamesAPathIsRefused()
    {
        await using GameTestClient client = await GameTestClient.ConnectAsync(_server, GameTestClient.Tcp);
        BuyResponse early = await BuyAsync(client, 1);
        Assert.False(early.Ok);
        Assert.Equal("log in before buying", early.Message);

        await client.SendAsync(Command.Login, new LoginRequest { Account = "cy" });
        await client.ReceiveAsync(Command.Login);
        // Replaces the record under the running server, so the next purchase has to go by the file
        // as it now stands.
        File.WriteAllText(Path.Combine(_content.Server, "latest.json"), """{ "configSign": "x", "remoteConfigSign": "y", "configManifest": "../../secret.txt" }""");
        BuyResponse closed = await BuyAsync(client, 1);

        Assert.False(closed.Ok);
        Assert.StartsWith("the shop is closed: \"../../secret.txt\" is not a plain file name", closed.Message);
    }

    [Fact]
    public async Task ContentPublishedDuringASessionIsToldToLoggedInClients()
    {
        // The login comes before the publish, because the notice is expected by logged-in clients.
        await using GameTestClient playing = await LoggedInAsync("dee", expectCoins: 0, expectGems: 100);

        _content.Write("Lua/VornBase/Core/Kindel.lua", "function Main() print('newer') end");
        _content.Publish();
        ContentNotice notice = ContentNotice.Parser.ParseFrom((await playing.ReceiveAsync(Command.Content)).Body);

        string latest = File.ReadAllText(Path.Combine(_content.Server, "latest.json"));
        Assert.NotEmpty(notice.ConfigSign);
        Assert.Contains($"\"{notice.ConfigSign}\"", latest);
        await _server.WaitForLogAsync($"content {notice.ConfigSign} was published; telling 1 game connection");
    }

    private async Task<GameTestClient> LoggedInAsync(string account, long expectCoins, long expectGems)
    {
        // The caller owns the returned client and disposes it.
        GameTestClient client = await GameTestClient.ConnectAsync(_server, GameTestClient.Tcp);
        await client.SendAsync(Command.Login, new LoginRequest { Account = account });
        var login = LoginResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Login)).Body);
        Assert.True(login.Ok);
        Assert.Equal((expectCoins, expectGems), (login.Coins, login.Gems));
        return client;
    }

    private static async Task<BuyResponse> BuyAsync(GameTestClient client, int item)
    {
        await client.SendAsync(Command.Buy, new BuyRequest { ItemId = item });
        return BuyResponse.Parser.ParseFrom((await client.ReceiveAsync(Command.Buy)).Body);
    }
}

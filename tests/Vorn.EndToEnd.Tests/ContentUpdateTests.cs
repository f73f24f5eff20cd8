/*
 * Publishes content, launches the player, edits and publishes again, and reads from the player's
 * log and the servers' request lists what was fetched and which version ran. The Lua edits add
 * "second version" to a log line and the config edit changes a price from 10 to 12, so the log
 * tells the builds apart. The tests cover a normal update, a plain static file host, an unreadable
 * version record and a player killed midway. Clearing the server log before a launch limits the
 * request checks to that launch.
 */
namespace VornEndToEnd.Tests;

/// <summary>
/// The road of a content update with the real programs: a game team publishes, a device launches,
/// takes what changed, restarts and runs the new content.
/// </summary>
public sealed class ContentUpdateTests
{
    /// <summary>
    /// The path is the second word of a request line: "GET /AssetBundles/x 200" gives
    /// "/AssetBundles/x".
    /// </summary>
    private static string[] BundleRequests(UpdateWorld world) =>
        [.. world.Requests.Where(r => r.StartsWith("GET /AssetBundles/", StringComparison.Ordinal)).Select(r => r.Split(' ')[1])];

    private static string[] ConfigRequests(UpdateWorld world) =>
        [.. world.Requests.Where(r => r.StartsWith("GET /Config/", StringComparison.Ordinal)).Select(r => r.Split(' ')[1])];

    [Fact]
    public async Task APublishedChangeArrivesOnceWithOnlyTheChangedFilesAndTheGameRestartsOnIt()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        // Publish returns the version's sign, which the game prints in its log.
        string first = world.Publish();

        (int exit, string log) = world.Launch();
        Assert.Equal(0, exit);
        Assert.Contains($"Update: the content is up to date ({first})", log);
        Assert.Contains("Game: items Coin 1, Gem 10", log);
        // The package already holds this version, so the first launch has no bundle to fetch.
        Assert.Empty(BundleRequests(world));

        // Replace returns the text unchanged when it finds no match, so the script has to hold
        // exactly this call for the edit to count.
        world.Edit("Lua/VornBase/Core/Kindel.lua", text => text.Replace("Log.Info(\"Kindel: Main\")", "Log.Info(\"Kindel: Main, second version\")"));
        world.Edit("Config/Item.json", text => text.Replace("\"price\": 10", "\"price\": 12"));
        string second = world.Publish();
        Assert.NotEqual(first, second);
        world.ClearServerLog();

        (exit, log) = world.Launch();
        Assert.Equal(0, exit);
        Assert.Contains($"Update: content {second} installed; restarting the game", log);
        // The new script may only run after the restart. Were its line missing, IndexOf would give
        // -1 and the comparison would fail too.
        Assert.True(log.IndexOf("installed; restarting", StringComparison.Ordinal) < log.IndexOf("Kindel: Main, second version", StringComparison.Ordinal));
        Assert.Contains("Game: items Coin 1, Gem 12", log);
        // The new main manifest, the engine's bundle manifest and the one changed Lua bundle; nothing else.
        Assert.Equal(
            ["AssetBundleFiles-" + second + ".txt", "assetbundles", "lua_vornbase"],
            BundleRequests(world).Select(path => path.Split('/')[^1]).Select(name => name.StartsWith("AssetBundleFiles", StringComparison.Ordinal) ? name : name.Split('-')[0]).Order());
        // Config files are fetched on their own and not inside a bundle, so the new price shows up
        // as a request for Item.
        Assert.Contains(ConfigRequests(world), path => path.StartsWith("/Config/Item-", StringComparison.Ordinal));
        world.ClearServerLog();

        (exit, log) = world.Launch();
        Assert.Equal(0, exit);
        Assert.Contains($"Update: the content is up to date ({second})", log);
        Assert.Contains("Kindel: Main, second version", log);
        Assert.Contains("Game: items Coin 1, Gem 12", log);
        // The installed version is kept on the device, so a further launch downloads nothing and
        // still shows the price of 12.
        Assert.Empty(BundleRequests(world));
        Assert.Empty(ConfigRequests(world));
    }

    [Fact]
    public async Task AStaticFileServerThatKnowsNothingOfTheGameServesAPublishedFolderAsAnUpdate()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        using StaticFileHost host = StaticFileHost.Serve(world.Server);
        // Sends content requests to the static host, while the game's other services stay with the
        // demo server.
        world.FetchContentFrom(host.Address);
        world.BuildPackage();
        string first = world.Publish();

        (int exit, string log) = world.Launch();
        Assert.Equal(0, exit);
        Assert.Contains($"Update: the content is up to date ({first})", log);

        world.Edit("Lua/VornBase/Core/Kindel.lua", text => text.Replace("Log.Info(\"Kindel: Main\")", "Log.Info(\"Kindel: Main, second version\")"));
        world.Edit("Config/Item.json", text => text.Replace("\"price\": 10", "\"price\": 12"));
        string second = world.Publish();
        world.ClearServerLog();

        (exit, log) = world.Launch();
        Assert.Equal(0, exit);
        Assert.Contains($"Update: content {second} installed; restarting the game", log);
        Assert.Contains("Kindel: Main, second version", log);
        Assert.Contains("Game: items Coin 1, Gem 12", log);
        // The host's own list of requests takes the place of the demo server's log here.
        string[] gets = host.Gets;
        Assert.Contains("/latest.json", gets);
        Assert.Contains(gets, path => path.StartsWith("/AssetBundles/", StringComparison.Ordinal) && path.Contains("/lua_vornbase-", StringComparison.Ordinal));
        Assert.Contains(gets, path => path.StartsWith("/Config/Item-", StringComparison.Ordinal));
        // The demo server saw none of the content: only the game's own services.
        Assert.Empty(BundleRequests(world));
        Assert.Empty(ConfigRequests(world));
        // Even the question about the newest version must have gone to the static host.
        Assert.DoesNotContain(world.Requests, r => r.Contains("latest", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnUnreadableNewestVersionRecordLeavesTheGameOnItsOwnContent()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        // The record is valid JSON with unusable values: a path where a sign belongs, and a number
        // where text does. The launch must still end with exit code 0.
        File.WriteAllText(Path.Combine(world.Server, "latest.json"), "{\"configSign\": \"../../x\", \"remoteConfigSign\": 7}");

        (int exit, string log) = world.Launch();

        Assert.Equal(0, exit);
        Assert.Contains("the server's answer about the newest content is unreadable", log);
        Assert.Contains("going on with the content on this device", log);
        Assert.Empty(BundleRequests(world));
    }

    /// <summary>
    /// Each phrase is a log text at which the player is killed: with the download size known, after
    /// a file has arrived, and once the content is installed.
    /// </summary>
    [Theory]
    [InlineData("bytes to download")]
    [InlineData("Download file success:")]
    [InlineData("installed; restarting the game")]
    public async Task APlayerKilledDuringAnUpdateLaunchesOnOneBuildAndTheNextLaunchCompletesIt(string killAt)
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync();
        world.BuildPackage();
        world.Publish();
        // A full launch on the first build, so that the killed one starts as an update of a
        // working game.
        Assert.Equal(0, world.Launch(60).Exit);
        world.Edit("Lua/VornBase/Core/Kindel.lua", text => text.Replace("Log.Info(\"Kindel: Main\")", "Log.Info(\"Kindel: Main, second version\")"));
        // The second edit is in another bundle, so a half-installed update would show as one new
        // line beside one old line.
        world.Edit("Lua/Game/Main.lua", text => text.Replace("Log.Info(\"Game: start\")", "Log.Info(\"Game: start, second version\")"));
        string second = world.Publish();

        world.LaunchAndKillAt(killAt);
        (int exit, string log) = world.Launch();

        Assert.Equal(0, exit);
        // Whichever build the killed launch left, the game's two bundles always run together.
        foreach (string line in log.Split('\n').Where(l => l.Contains("[L] Kindel: Main", StringComparison.Ordinal)))
        {
            // A launch that updates and restarts can log the entry module twice, once per build,
            // and each of those lines is checked against its own game line.
            bool newEntry = line.Contains("second version", StringComparison.Ordinal);
            int at = log.IndexOf(line, StringComparison.Ordinal);
            // Searching from the entry line onwards finds the game start that belongs to it, not
            // one from before the restart.
            int start = log.IndexOf("[L] Game: start", at, StringComparison.Ordinal);
            Assert.True(start >= 0, "the game module did not run after the entry module");
            // Looks only as far as the end of that line, so a "second version" further down cannot
            // count for it.
            bool newGame = log.AsSpan(start, log.IndexOf('\n', start) - start).Contains("second version", StringComparison.Ordinal);
            Assert.True(newEntry == newGame, "the entry module and the game module ran from different builds:\n" + log);
        }
        // Agreement between the bundles is not enough, since two old ones agree as well: this
        // launch must also reach the second build.
        Assert.Contains("Kindel: Main, second version", log);
        Assert.Contains("Game: start, second version", log);
        Assert.Contains(second, log);
    }
}

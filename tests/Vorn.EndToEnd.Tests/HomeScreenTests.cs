using System.Globalization;
using System.Text.RegularExpressions;
using VornDemoServer.Game;
using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>
/// The demo's home screen with the real programs, run headless: Play after the login opens it with
/// the login's player and wallet, its tabs and a swipe turn the pages with the tab row following,
/// the back key closes the top panel before it asks to leave, and the server's pushes become cards.
/// </summary>
public sealed partial class HomeScreenTests
{
    // The sessions touch device pixels from the bottom-left of the default phone (1080 x 2340, the
    // screen's units 1:1): the log panel's Hide button (976, 769), the login screen's button (540,
    // 1560), the Shop tab (674, 150), a row across the pages for the swipe (y 1200) and the news
    // page's first card (540, 1958), the welcome while no push has come. They run at 60 frames a
    // second or slower; the home screen is up long before frame 600 even on a loaded machine.
    private const int TabBarHeight = 180;

    [Fact]
    public async Task PlayOpensTheHomeScreenAndItsTabsAndASwipeTurnThePagesWithTheTabRowFollowing()
    {
        await using UpdateWorld world = await StartAsync();
        string shot = Path.Combine(world.Root, "settings.png");

        // The game logs in as the demo player at launch; the button reads Play by the time it is pressed.
        // The tap on Shop turns to it, and a swipe from right to left turns on to Settings.
        (int exit, string log) = world.Launch(1020, "--replay", Session(world, """
            300 down 0 976 769
            304 up 0 976 769
            600 down 0 540 1560
            604 up 0 540 1560
            720 down 0 674 150
            724 up 0 674 150
            840 down 0 900 1200
            844 move 0 700 1200
            848 move 0 450 1200
            852 move 0 200 1200
            856 up 0 200 1200
            """), "--screenshot", shot);

        Assert.True(exit == 0, "the player failed:\n" + log);
        int play = log.IndexOf("Login: the player goes to the home screen", StringComparison.Ordinal);
        int shown = log.IndexOf("Home: UI/Home/HomeView is shown", StringComparison.Ordinal);
        int shop = log.IndexOf("Home: page Shop", StringComparison.Ordinal);
        int settings = log.IndexOf("Home: page Settings", StringComparison.Ordinal);
        Assert.True(play >= 0 && shown > play && shop > shown && settings > shop, $"Play, the tab and the swipe did not turn the pages in order:\n{log}");
        Assert.Contains($"Home: player-demo-player with 0 coins and {Wallets.StartingGems} gems", log);
        Assert.DoesNotContain("page did not build", log);
        Assert.Equal(3, GoldiestTab(Picture(shot)));
    }

    [Fact]
    public async Task TheBackKeyClosesTheTopPanelFirstThenAsksToLeave()
    {
        await using UpdateWorld world = await StartAsync();
        world.PlayerEnvironment["VORN_DEMO"] = "home";

        (int exit, string log) = world.Launch(880, "--replay", Session(world, """
            600 down 0 540 1958
            604 up 0 540 1958
            700 keydown Escape
            702 keyup Escape
            800 keydown Escape
            802 keyup Escape
            """));

        Assert.True(exit == 0, "the player failed:\n" + log);
        int open = log.IndexOf("Panels: NewsStory is open", StringComparison.Ordinal);
        int closed = log.IndexOf("Panels: NewsStory is closed", StringComparison.Ordinal);
        int asked = log.IndexOf("Back key: leave the game?", StringComparison.Ordinal);
        Assert.True(open >= 0 && closed > open && asked > closed, $"the back key did not close the story before it asked to leave:\n{log}");
        Assert.Equal(asked, log.LastIndexOf("Back key: leave the game?", StringComparison.Ordinal));
    }

    [Fact]
    public async Task TheServersPushesBecomeCardsNewestFirstAndARewardCanBeClaimed()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromMilliseconds(300));
        world.BuildPackage();
        world.Publish();
        world.PlayerEnvironment["VORN_DEMO"] = "home,claim";

        // The pushes alternate: odd ones are news, even ones rewards. Those the server sent before
        // the home screen was up are not its news, so the first card may be any of them. By the
        // third push card the first reward, one of the two before it, is claimed.
        string log = world.LaunchAndKillAt("4 in the list", frames: 3600);

        Assert.Contains("News: card welcome, 1 in the list", log);
        Match first = Card().Match(log);
        Assert.True(first.Success && first.Groups["below"].Value == "welcome" && first.Groups["count"].Value == "2", $"no push went above the welcome card:\n{log}");
        Match second = first.NextMatch();
        Assert.True(second.Success, $"a second push did not become a card:\n{log}");
        int seq = Seq(first);
        Assert.Equal(seq + 1, Seq(second));
        Assert.Equal($"push {seq}", second.Groups["below"].Value);
        Assert.Equal("3", second.Groups["count"].Value);
        Assert.Equal(seq % 2 == 0, first.Groups["reward"].Success);
        Assert.Equal(seq % 2 == 1, second.Groups["reward"].Success);
        Match claimed = Claimed().Match(log);
        Assert.True(claimed.Success && int.Parse(claimed.Groups[1].Value, CultureInfo.InvariantCulture) % 2 == 0, $"no reward was claimed:\n{log}");

        static int Seq(Match card) => int.Parse(card.Groups["seq"].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"News: card push (?<seq>\d+)(?<reward> \(a reward\))? above (?<below>welcome|push \d+), (?<count>\d+) in the list")]
    private static partial Regex Card();

    [GeneratedRegex(@"News: push (\d+) is claimed")]
    private static partial Regex Claimed();

    private static async Task<UpdateWorld> StartAsync()
    {
        // No pushes: the welcome card stays the first one, where the session taps it.
        UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromHours(1));
        world.BuildPackage();
        world.Publish();
        return world;
    }

    private static string Session(UpdateWorld world, string events)
    {
        string path = Path.Combine(world.Root, "home.input");
        File.WriteAllText(path, "vorn-input 1 fps 60 device android-phone\n" + events);
        return path;
    }

    private static Texture Picture(string path) => Texture.FromBytes(path, File.ReadAllBytes(path));

    // The selected tab is drawn in gold (its icon, its name and the highlight's edge over it); the
    // others in a pale blue. Returns the quarter of the tab bar with the most gold.
    private static int GoldiestTab(Texture picture)
    {
        int[] gold = new int[4];
        int quarter = picture.Width / 4;
        for (int y = 0; y < TabBarHeight; y++)
        {
            for (int x = 0; x < quarter * 4; x++)
            {
                Color32 c = picture.GetPixel32(x, y);
                if (c.R > 200 && c.G > 160 && c.B < 120)
                {
                    gold[x / quarter]++;
                }
            }
        }
        return Array.IndexOf(gold, gold.Max());
    }
}

using VornEngine.Content;
using VornEngine.Device;

namespace VornEndToEnd.Tests;

/// <summary>
/// The demo played through every screen (<see cref="GameSession"/>) by a replayed recording,
/// headless: the picture each screen ends on is compared between two replays and with its
/// expected picture in Expected/session.
/// </summary>
public sealed class GameSessionTests
{
    // Pictures are compared a quarter of their size in each direction; the expected ones are kept so.
    private const int Shrink = 4;

    // What the session does not decide may differ: the frame-rate counter and the sparkles follow the machine's timing.
    private const double RunsApart = 0.02;

    private static readonly string s_expected = RepositoryFolder.Below("tests", "Vorn.EndToEnd.Tests", "Expected", "session");

    [Fact]
    public async Task TwoReplaysOfTheSessionShowEveryScreenAsExpected()
    {
        await using UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromHours(1));
        world.BuildPackage();
        world.Publish();
        string session = Path.Combine(world.Root, "session.input");
        File.WriteAllText(session, GameSession.Input(DeviceProfile.Default));

        string first = Replay(world, session, "first");
        string second = Replay(world, session, "second");

        // Only this run's pictures, so that copying them all over the expected ones brings no stale screen back.
        string actual = Path.Combine(AppContext.BaseDirectory, "session.actual");
        if (Directory.Exists(actual))
        {
            Directory.Delete(actual, recursive: true);
        }
        Directory.CreateDirectory(actual);
        var differing = new List<string>();
        foreach (string screen in GameSession.Screens)
        {
            Texture a = Shrunk(Path.Combine(first, screen + ".png"));
            Texture b = Shrunk(Path.Combine(second, screen + ".png"));
            double apart = PictureDifference.Share(a, b);
            Assert.True(apart <= RunsApart, $"two replays differ on the {screen} screen in {apart:P1} of the picture");
            File.WriteAllBytes(Path.Combine(actual, screen + ".png"), a.EncodeToPNG());
            if (!MatchesExpected(screen, a, out string why))
            {
                differing.Add(why);
            }
        }
        // A changed screen fails here with the pictures it now gives, to look at and, when the change is meant, to keep.
        Assert.True(differing.Count == 0,
            $"the session's screens are not the expected ones:\n  {string.Join("\n  ", differing)}\n"
            + $"the replay's pictures are in {actual}; to keep them as the expected ones: cp {actual}/*.png {s_expected}/");
    }

    private static string Replay(UpdateWorld world, string session, string name)
    {
        string folder = Path.Combine(world.Root, name);
        (int exit, string log) = world.Launch(GameSession.Frames(), "--replay", session, "--screenshots", folder);
        Assert.True(exit == 0, "the replay failed:\n" + log);
        string[] reached =
        [
            "Connection: logged in as player-alice", "Home: UI/Home/HomeView is shown", "Panels: NewsStory is open", "Panels: NewsStory is closed",
            "Home: page Chat", "Home: page Shop", // The server keeps the wallet across the two replays, so the totals are not named here.
            "Shop: bought item 1: 100 coins; the wallet holds ", "Shop: the coins reached the counter", "Wallet: the coin counter reads ", "Home: page Settings", "Back key: leave the game?", "Home: page News",
        ];
        foreach (string line in reached)
        {
            Assert.True(log.Contains(line, StringComparison.Ordinal), $"the {name} replay's log has no \"{line}\":\n{log}");
        }
        Assert.DoesNotContain("[Error]", log);
        return folder;
    }

    private static bool MatchesExpected(string screen, Texture actual, out string why)
    {
        string path = Path.Combine(s_expected, screen + ".png");
        if (!File.Exists(path))
        {
            why = $"{screen}: there is no expected picture {path}";
            return false;
        }
        double apart = PictureDifference.Share(Texture.FromBytes(path, File.ReadAllBytes(path)), actual);
        why = $"{screen}: {apart:P1} of the picture differs from {path}";
        return apart <= RunsApart;
    }

    private static Texture Shrunk(string path)
    {
        Assert.True(File.Exists(path), $"the replay wrote no picture {path}");
        return PictureDifference.Shrink(Texture.FromBytes(path, File.ReadAllBytes(path)), Shrink);
    }
}

using VornEngine.Content;

namespace VornEndToEnd.Tests;

/// <summary>
/// How a game team tests its scripts in CI: a recorded session through the login screen and the
/// message board, played back headless and in the window, each run's last frame compared with the
/// others and with the expected picture.
/// </summary>
public sealed class ReplayTests
{
    // Device pixels from the bottom-left of the default phone (1080 x 2340): the log panel's Hide
    // button, the name field, the log-in button and the board's Messages tab. The first touch
    // waits five seconds, long after the login screen is shown even on a loaded machine.
    private const string Session = """
        # Fold the log panel, type a name, log in under it, open the board's messages.
        vorn-input 1 fps 60 device android-phone
        300 down 0 976 769
        304 up 0 976 769
        330 down 0 540 1720
        334 up 0 540 1720
        350 text "alice"
        370 down 0 540 1560
        374 up 0 540 1560
        420 down 0 540 1269
        424 up 0 540 1269
        """;

    private const int Frames = 600;

    // Pictures are compared a quarter of their size in each direction; the expected one is kept so.
    private const int Shrink = 4;

    // Parts of the screen that the session does not decide may differ: the frame-rate counter and
    // the sparkles, which follow the machine's timing.
    private const double RunsApart = 0.02;

    private static readonly string s_expected = RepositoryFolder.Below("tests", "Vorn.EndToEnd.Tests", "Expected", "login-session.png");

    [Fact]
    public async Task TwoHeadlessReplaysOfOneSessionGiveTheSamePictureAndTheExpectedOne()
    {
        await using UpdateWorld world = await StartAsync();
        string session = WriteSession(world);

        Texture first = ReplayHeadless(world, session, "first.png");
        Texture second = ReplayHeadless(world, session, "second.png");

        AssertNear(first, second, "two headless replays");
        AssertExpected(first, "the headless replay");
    }

    [WindowFact]
    public async Task AReplayInTheWindowGivesThePictureOfTheHeadlessReplay()
    {
        await using UpdateWorld world = await StartAsync();
        string session = WriteSession(world);
        string shot = Path.Combine(world.Root, "window.png");

        Texture headless = ReplayHeadless(world, session, "headless.png");
        string log = world.LaunchInWindow(Frames, shot, driver: "", "--replay", session);

        AssertSessionPlayed(log);
        Texture window = Shrunk(shot);
        AssertNear(headless, window, "the headless and the windowed replay");
        AssertExpected(window, "the windowed replay");
    }

    private static async Task<UpdateWorld> StartAsync()
    {
        // No server pushes during the session: they arrive by the server's clock, not the game's frames.
        UpdateWorld world = await UpdateWorld.StartAsync(pushInterval: TimeSpan.FromHours(1));
        world.BuildPackage();
        world.Publish();
        return world;
    }

    private static string WriteSession(UpdateWorld world)
    {
        string path = Path.Combine(world.Root, "login.input");
        File.WriteAllText(path, Session);
        return path;
    }

    private static Texture ReplayHeadless(UpdateWorld world, string session, string name)
    {
        string shot = Path.Combine(world.Root, name);
        (int exit, string log) = world.Launch(Frames, "--replay", session, "--screenshot", shot);
        Assert.True(exit == 0, "the replay failed:\n" + log);
        AssertSessionPlayed(log);
        return Shrunk(shot);
    }

    private static void AssertSessionPlayed(string log)
    {
        Assert.Contains("Login: the player asks to log in as alice", log);
        Assert.Contains("Connection: logged in as player-alice", log);
        Assert.Contains("Board: page 1", log);
    }

    private static Texture Shrunk(string path) => PictureDifference.Shrink(Texture.FromBytes(path, File.ReadAllBytes(path)), Shrink);

    private static void AssertNear(Texture a, Texture b, string what)
    {
        double apart = PictureDifference.Share(a, b);
        Assert.True(apart <= RunsApart, $"{what} differ in {apart:P1} of the picture");
    }

    // A changed screen fails here with the picture it now gives, to look at and, when the change
    // is meant, to copy over the expected one.
    private static void AssertExpected(Texture actual, string what)
    {
        string written = Path.Combine(AppContext.BaseDirectory, "login-session.actual.png");
        File.WriteAllBytes(written, actual.EncodeToPNG());
        Assert.True(File.Exists(s_expected), $"there is no expected picture {s_expected}; {what} gave {written}");
        Texture expected = Texture.FromBytes(s_expected, File.ReadAllBytes(s_expected));
        double apart = PictureDifference.Share(expected, actual);
        Assert.True(apart <= RunsApart, $"{what} differs from {s_expected} in {apart:P1} of the picture; it gave {written}");
    }
}

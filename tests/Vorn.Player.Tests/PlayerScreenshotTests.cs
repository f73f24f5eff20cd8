/*
 * Runs the player headless inside the test process and checks the picture that --screenshot leaves
 * behind, or the failure when it cannot be written. Each test gets its own temporary folder with
 * content built in the constructor, and Run adds the fixed options before the test's own. Dispose
 * resets the engine's process state before it deletes the folder.
 */
using VornEngine.Content;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

public class PlayerScreenshotTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test, so the fresh GUID keeps the files of one test away
    /// from the next.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public PlayerScreenshotTests()
    {
        PlayerContent.Build(Path.Combine(_root, "content"), "function Main() end");
        PlayerContent.WriteSettings(Path.Combine(_root, "content"), PlayerContent.TestSettings);
    }

    public void Dispose()
    {
        // The player ran its own engine, without a harness to reset after it.
        EngineHarness.ResetProcessState();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void AHeadlessRunWritesItsLastFrameAsAPngOfTheDeviceScreen()
    {
        // The test does not create the "shots" folder, so the run has to.
        string shot = Path.Combine(_root, "shots", "last.png");

        int exit = Run("--device", "android-short", "--screenshot", shot);

        Assert.Equal(Player.ExitOk, exit);
        Texture picture = Texture.FromBytes("last", File.ReadAllBytes(shot));
        // The size must be that of the android-short profile, and (540, 960) is the middle of it.
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        Assert.Equal(255, picture.GetPixel32(540, 960).A);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsLoggedAndFailsTheRun()
    {
        // A folder already stands at the picture's path, so no file can be written there.
        string folder = Path.Combine(_root, "taken");
        Directory.CreateDirectory(folder);

        int exit = Run("--screenshot", folder);

        Assert.Equal(Player.ExitScreenshotFailed, exit);
        Assert.Contains("screenshot could not be written to", File.ReadAllText(Path.Combine(_root, "player.log")));
    }

    [Fact]
    public void TheScreenshotOptionNeedsAFile()
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(["--screenshot"]));
        Assert.Contains("--screenshot needs a value", error.Message);
    }

    private int Run(params string[] extra)
    {
        PlayerOptions options = PlayerOptions.Parse(
        [
            "--headless", "--frames", "3", "--content", Path.Combine(_root, "content"), "--data", Path.Combine(_root, "data"),
            "--log", Path.Combine(_root, "player.log"), .. extra,
        ]);
        return new Player(options).Run();
    }
}

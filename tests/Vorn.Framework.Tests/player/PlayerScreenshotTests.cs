/*
 * Runs the whole player headless on a small content package and checks its exit code, its log and
 * the picture it writes. The constructor lays out the package and settings under a temporary root,
 * Run plays three frames on them, and Dispose removes the root again.
 */
using VornEngine.Content;
using VornFramework.Tests.Infrastructure;
using VornPlayer;

namespace VornFramework.Tests;

public class PlayerScreenshotTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public PlayerScreenshotTests()
    {
        // The framework state is static and outlives a test, so it is reset before the run and
        // again in Dispose.
        FrameworkState.ResetState();
        new AssetPackage().LuaBundle("lua_vornbase", ("Core_Kindel.lua.bytes", "function Main() end"))
            .LuaBundle(LuaScripts.FallbackBundle)
            .WriteTo(Path.Combine(_root, "content"));
        Directory.CreateDirectory(Path.Combine(_root, "content", "Builtin"));
        File.WriteAllText(Path.Combine(_root, "content", "Builtin", "GameSettings.json"),
            "{\"enviromentName\": \"Test\", \"webServerAddress\": \"http://127.0.0.1:9/\"}");
    }

    public void Dispose()
    {
        FrameworkState.ResetState();
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    [Fact]
    public void AHeadlessRunWritesItsLastFrameAsAPngOfTheDeviceScreen()
    {
        // The "shots" folder does not exist yet, so the run has to create it for the file to be
        // written.
        string shot = Path.Combine(_root, "shots", "last.png");

        int exit = Run("--device", "android-short", "--screenshot", shot);

        Assert.Equal(Player.ExitOk, exit);
        Texture picture = Texture.FromBytes("last", File.ReadAllBytes(shot));
        Assert.Equal((1080, 1920), (picture.Width, picture.Height));
        // The middle pixel of a 1080 by 1920 picture must be fully opaque.
        Assert.Equal(255, picture.GetPixel32(540, 960).A);
    }

    [Fact]
    public void AScreenshotThatCannotBeWrittenIsLoggedAndFailsTheRun()
    {
        // A directory already stands at the screenshot path, so writing a file there fails.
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
        // The extra arguments follow the common ones, so a test adds only what it is about.
        PlayerOptions options = PlayerOptions.Parse(
        [
            "--headless", "--frames", "3", "--content", Path.Combine(_root, "content"), "--data", Path.Combine(_root, "data"),
            "--log", Path.Combine(_root, "player.log"), .. extra,
        ]);
        return new Player(options).Run();
    }
}

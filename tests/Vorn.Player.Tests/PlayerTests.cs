/*
 * Runs the player headless in the test process and checks its exit status and log for good
 * launches, script errors, broken settings and missing folders. RunPlayer writes the settings,
 * parses a full command line, plays and returns the log text; tests that need a script put it in
 * place before calling it. Two further theories stop short of a run: one checks refused command
 * lines, the other starts only an engine with a device profile. Dispose resets the engine's
 * process state after each test.
 */
using VornEngine.App;
using VornEngine.Device;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

public class PlayerTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The player ran its own engine, without a harness to reset after it.
        EngineHarness.ResetProcessState();
        // Tests that only parse options never create the folder, and deleting a missing one would
        // throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// Plays once and returns the exit status with the log. With null settings no settings file is
    /// written. The extra options come last and so override the fixed ones: "--frames 60" replaces
    /// the 5 given here, and a second "--data" moves the stored data. Runs within one test
    /// otherwise share the same content, data and log paths.
    /// </summary>
    private (int Exit, string Log) RunPlayer(string? settingsJson, params string[] extra)
    {
        string content = Path.Combine(_root, "content");
        Directory.CreateDirectory(content);
        if (settingsJson is not null)
        {
            PlayerContent.WriteSettings(content, settingsJson);
        }
        string log = Path.Combine(_root, "player.log");
        PlayerOptions options = PlayerOptions.Parse(
            ["--headless", "--frames", "5", "--content", content, "--data", Path.Combine(_root, "data"), "--log", log, .. extra]);
        int exit = new Player(options).Run();
        return (exit, File.ReadAllText(log));
    }

    [Fact]
    public void HeadlessRunLaunchesAndExitsZero()
    {
        // The content must be built first, because RunPlayer only adds the settings file to the
        // folder.
        PlayerContent.Build(Path.Combine(_root, "content"), "function Main() print('main ran') end");
        (int exit, string log) = RunPlayer(PlayerContent.TestSettings, "--frames", "60");
        Assert.Contains("main ran", log);
        Assert.Equal(Player.ExitOk, exit);
        // Colour tags of cheating users are removed in the file copy of the log.
        Assert.Matches(@"(?m)^\d\d:\d\d:\d\d\.\d{3}[+-]\d\d\[Event\]\[Vorn\]\[VornLaunchManager\] Start\r?$", log);
    }

    [Fact]
    public void EditorRunReadsTheGameFolderWithoutBundlesAndExitsZero()
    {
        // The script lies as a plain source file in the game folder, and PlayerContent.Build is
        // not called. RunPlayer still writes the settings, but into the separate content folder.
        string game = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(game, "Assets", "GameAssets"));
        Directory.CreateDirectory(Path.Combine(game, "Lua", "VornBase", "Core"));
        File.WriteAllText(Path.Combine(game, "Lua", "VornBase", "Core", "Kindel.lua"), "function Main() print('editor main') end");
        (int exit, string log) = RunPlayer(PlayerContent.TestSettings, "--editor", "--game", game, "--frames", "60");
        Assert.Contains("editor main", log);
        Assert.Equal(Player.ExitOk, exit);
        Assert.Contains("[VornLaunchManager] Start", log);
        // The package has no bundles and no manifests, so the patch manager or a bundle load
        // would have logged their failures.
        Assert.DoesNotContain("[PatchManager]", log);
        Assert.DoesNotContain("Load AssetBundle failed", log);
    }

    [Fact]
    public void AScriptErrorInMainExitsNonZeroHeadlessWithTheTraceback()
    {
        // Indexing a nil local raises a Lua error inside Main, which has to reach both the exit
        // status and the log.
        PlayerContent.Build(Path.Combine(_root, "content"), "function Main() local t = nil return t.x end");
        // The failure ends the run, so frames to spare cost nothing and keep a slow machine from
        // ending the run before Main is reached.
        (int exit, string log) = RunPlayer(PlayerContent.TestSettings, "--frames", "1200");
        Assert.Equal(Player.ExitLaunchFailed, exit);
        Assert.Contains("attempt to index local 't'", log);
        Assert.Contains("stack traceback", log);
    }

    /// <summary>
    /// Three runs whose order matters. The first starts with a German device, prints German and
    /// stores Turkish in the shared data folder. The Spanish run gets a data folder of its own, so
    /// it cannot see that choice and falls back to English. The last run returns to the shared
    /// folder and prints Turkish although its device is German again.
    /// </summary>
    [Fact]
    public void TheLanguageOptionSimulatesTheDeviceAndAChosenLanguageWinsOnTheNextLaunch()
    {
        // The first run's device is German; it chooses Turkish, which the store keeps.
        PlayerContent.Build(Path.Combine(_root, "content"), """
            function Main()
                local settings = VornFramework.GameSettings
                print("language " .. settings.CurrentLanguage .. " " .. settings.CurrentLanguageCode)
                settings.CurrentLanguage = "Turkish"
            end
            """);
        (_, string first) = RunPlayer(PlayerContent.TestSettings, "--frames", "60", "--language", "german");
        (_, string spanish) = RunPlayer(PlayerContent.TestSettings, "--frames", "60", "--language", "es_ES.UTF-8", "--data", Path.Combine(_root, "spanish"));

        (int exit, string second) = RunPlayer(PlayerContent.TestSettings, "--frames", "60", "--language", "German");

        Assert.Contains("language German de-DE", first);
        Assert.Contains("language English en-US", spanish);
        Assert.Contains("The device language Spanish is not offered; English is shown", spanish);
        // The device option is still German here, so Turkish can only come from the stored choice.
        Assert.Contains("language Turkish tr-TR", second);
        Assert.Equal(Player.ExitOk, exit);
    }

    /// <summary>
    /// Null settings are enough, as the run is expected to fail on the missing game folder and to
    /// name that as the reason.
    /// </summary>
    [Fact]
    public void EditorRunWithoutItsGameFolderExitsNonZero()
    {
        (int exit, string log) = RunPlayer(null, "--editor", "--game", Path.Combine(_root, "nowhere"));
        Assert.Equal(Player.ExitLaunchFailed, exit);
        Assert.Contains("launch failed: --editor reads the game's sources, but the game folder ", log);
    }

    /// <summary>
    /// The JSON is well formed but holds a number as the value. The error must name the settings
    /// file, and the launch manager must not have started.
    /// </summary>
    [Fact]
    public void BrokenSettingsExitNonZeroWithTheError()
    {
        (int exit, string log) = RunPlayer("{\"enviromentName\": 5}");
        Assert.Equal(Player.ExitLaunchFailed, exit);
        Assert.Contains("launch failed: Builtin/GameSettings.json: ", log);
        Assert.DoesNotContain("[VornLaunchManager] Start", log);
    }

    /// <summary>
    /// Each row holds just a part of the message, so the rest may change. The device row, for
    /// instance, stops after the first known profile, and further profiles can follow it.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames" }, "--frames needs a value")]
    [InlineData(new[] { "--frames", "0" }, "at least 1")]
    [InlineData(new[] { "--fps", "x" }, "--fps needs a whole number")]
    [InlineData(new[] { "--device", "nokia" }, "unknown device profile \"nokia\"; known profiles: android-phone")]
    [InlineData(new[] { "--window" }, "unknown option \"--window\"")]
    public void BadCommandLinesAreRejectedWithTheReason(string[] args, string reason)
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(args));
        Assert.Contains(reason, error.Message);
    }

    /// <summary>
    /// Each row gives a profile's screen size in pixels and the platform the engine must report for
    /// it.
    /// </summary>
    [Theory]
    [InlineData("android-phone", 1080, 2340, RuntimePlatform.Android)]
    [InlineData("android-short", 1080, 1920, RuntimePlatform.Android)]
    [InlineData("iphone-x", 1125, 2436, RuntimePlatform.IPhonePlayer)]
    [InlineData("tablet", 1536, 2048, RuntimePlatform.Android)]
    [InlineData("desktop", 1280, 720, RuntimePlatform.LinuxPlayer)]
    public void DeviceProfilesReachTheScreenAndThePlatform(string profile, int width, int height, RuntimePlatform platform)
    {
        PlayerOptions options = PlayerOptions.Parse(["--device", profile]);
        // The harness supplies its own data paths, which are passed on unchanged; only the device
        // comes from the parsed command line.
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            Device = options.Device,
        });
        Assert.Equal((width, height), (DeviceScreen.Width, DeviceScreen.Height));
        Assert.Equal(platform, AppInfo.Platform);
        // The safe area may be smaller than the screen but must not reach past its right size or
        // top edge, so for iphone-x YMax is at most 2436.
        Assert.True(DeviceScreen.SafeArea.Width <= width && DeviceScreen.SafeArea.YMax <= height);
    }
}

/*
 * Runs the player inside the test process and checks the per-frame statistics and screenshots it
 * writes. The constructor prepares empty content, settings and a recorded input file; Run adds the
 * options of a test to the common ones and returns the exit code. The files and the log are read
 * only after Run has returned. Dispose resets the engine's process-wide state before it deletes
 * the folder, so the next test can start an engine again.
 */
using System.Globalization;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

public sealed class FrameProbeTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public FrameProbeTests()
    {
        PlayerContent.Build(Path.Combine(_root, "content"), "function Main() end");
        PlayerContent.WriteSettings(Path.Combine(_root, "content"), PlayerContent.TestSettings);
        // The number before each mark is its frame. Two marks share frame 10, so the later one
        // replaces "skipped" before any frame can count under it.
        File.WriteAllText(Path.Combine(_root, "marked.input"), """
            vorn-input 1 fps 60 device android-phone
            4 mark first
            10 mark skipped
            10 mark second
            """);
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
    public void AReplayedRunWritesALinePerFrameUnderItsScreenAndEachMarkedScreensLastFrame()
    {
        // The stats folder does not exist yet, so the player has to create it.
        string stats = Path.Combine(_root, "stats", "frames.csv");
        string shots = Path.Combine(_root, "shots");

        int exit = Run("--frames", "16", "--replay", Path.Combine(_root, "marked.input"), "--frame-stats", stats, "--screenshots", shots);

        Assert.Equal(Player.ExitOk, exit);
        string[] lines = File.ReadAllLines(stats);
        Assert.Equal(FrameProbe.Header, lines[0]);
        string[][] rows = [.. lines.Skip(1).Select(line => line.Split(','))];
        Assert.Equal(Enumerable.Range(0, 16).Select(f => f.ToString(CultureInfo.InvariantCulture)), rows.Select(r => r[0]));
        // Frames 0 to 3 come before any mark and show "-", 4 to 9 belong to "first" and 10 to 15
        // to "second": 4 + 6 + 6 = 16 rows.
        Assert.Equal([.. Enumerable.Repeat("-", 4), .. Enumerable.Repeat("first", 6), .. Enumerable.Repeat("second", 6)], rows.Select(r => r[1]));
        Assert.All(rows, r =>
        {
            Assert.True(double.Parse(r[2], CultureInfo.InvariantCulture) >= 0 && double.Parse(r[3], CultureInfo.InvariantCulture) >= 0);
            Assert.True(long.Parse(r[4], CultureInfo.InvariantCulture) >= 0);
            Assert.True(long.Parse(r[5], CultureInfo.InvariantCulture) > 0, "no resident memory was sampled");
            Assert.True(long.Parse(r[6], CultureInfo.InvariantCulture) > 0, "no managed heap was sampled");
        });
        Assert.Equal(["first.png", "second.png"], Directory.GetFiles(shots).Select(Path.GetFileName).Order());
        // Nothing but the finished file may remain in the folder, such as a temporary one.
        Assert.Equal([Path.GetFileName(stats)], Directory.GetFiles(Path.GetDirectoryName(stats)!).Select(Path.GetFileName));
        Assert.Contains("frame statistics written to " + stats, File.ReadAllText(Path.Combine(_root, "player.log")));
    }

    [Fact]
    public void AStatisticsFileThatCannotBeWrittenFailsTheLaunch()
    {
        // An ordinary file stands where the path below needs a folder, so the statistics file
        // cannot be created.
        File.WriteAllText(Path.Combine(_root, "file"), "");

        int exit = Run("--frames", "3", "--frame-stats", Path.Combine(_root, "file", "frames.csv"));

        Assert.Equal(Player.ExitLaunchFailed, exit);
        Assert.Contains("launch failed: the frame statistics cannot be written to", File.ReadAllText(Path.Combine(_root, "player.log")));
    }

    private int Run(params string[] extra)
    {
        PlayerOptions options = PlayerOptions.Parse(
        [
            "--headless", "--content", Path.Combine(_root, "content"), "--data", Path.Combine(_root, "data"),
            "--log", Path.Combine(_root, "player.log"), .. extra,
        ]);
        return new Player(options).Run();
    }
}

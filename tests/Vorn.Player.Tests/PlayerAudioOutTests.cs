/*
 * Runs the whole player headless inside the test process and checks what --audio-out leaves
 * behind. The constructor builds a small game package, Run starts a player on it with extra
 * options, and the tests then look at the exit code, the files on disk and the player's log.
 * Content, data and log share one folder per test, which Dispose removes after resetting the
 * engine's process-wide state.
 */
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.IO;
using VornPlayer.Tests.Infrastructure;

namespace VornPlayer.Tests;

public sealed class PlayerAudioOutTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public PlayerAudioOutTests()
    {
        // The script does nothing, so the length of the stream depends only on the number of
        // frames asked for with --frames.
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
    public void AHeadlessRunWritesTheStreamOfItsFramesAsAWavFileAndNothingElse()
    {
        string folder = Path.Combine(_root, "audio");
        string wav = Path.Combine(folder, "run.wav");

        int exit = Run("--frames", "30", "--audio-out", wav);

        Assert.Equal(Player.ExitOk, exit);
        // The file is read back with the engine's own clip loader, so it must be a valid sound
        // file with the mixer's channel count and rate, not just exist.
        AudioClip recording = AudioClip.FromBytes("run", File.ReadAllBytes(wav));
        Assert.Equal((AudioMixer.OutputChannels, AudioMixer.DefaultSampleRate), (recording.Channels, recording.Frequency));
        // Thirty frames of 1/60 s each: exactly half a second of stream.
        Assert.Equal(AudioMixer.DefaultSampleRate / 2, recording.Samples);
        // The test never made this folder, so the player did, and the WAV must be all it left
        // there.
        Assert.Equal([wav], Directory.GetFiles(folder));
        Assert.Contains("audio written to " + wav + " (0.50 s)", File.ReadAllText(Path.Combine(_root, "player.log")));
    }

    [Fact]
    public void AnAudioFileThatCannotBeWrittenIsLoggedAndFailsTheRunLeavingNoTemporaryFile()
    {
        // A plain file stands where the output path needs a folder, so the folder cannot be
        // created whatever rights the test runs with.
        string taken = Path.Combine(_root, "taken");
        Directory.CreateDirectory(taken);
        File.WriteAllText(Path.Combine(taken, "file"), "");

        int exit = Run("--frames", "3", "--audio-out", Path.Combine(taken, "file", "run.wav"));

        Assert.Equal(Player.ExitAudioOutFailed, exit);
        Assert.Contains("audio could not be written to", File.ReadAllText(Path.Combine(_root, "player.log")));
        // The search covers subfolders too, so a temporary file is found wherever below this
        // folder it was left.
        Assert.DoesNotContain(Directory.GetFiles(taken, "*", SearchOption.AllDirectories), f => f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal));
    }

    /// <summary>
    /// Parses the options as a command line would be, with the extra ones after the common ones,
    /// and returns the player's exit code. The log path is fixed here because both tests read it
    /// afterwards.
    /// </summary>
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

/*
 * Plays short silent clips through the backend and checks how voices end, loop, stop and refuse
 * bad clips. Every test opens its own backend and disposes it afterwards. Where time has to pass,
 * RunUntil sleeps and feeds the backend measured frame times until the expected state is reached.
 */
using System.Diagnostics;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornPlayer.Tests;

/// <summary>The window's audio backend on the test process's silent sound device, in real time.</summary>
public sealed class RaylibAudioBackendTests : IDisposable
{
    /// <summary>
    /// Bounds the wait in RunUntil, so a voice that never ends fails the test instead of hanging
    /// it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private readonly IAudioBackend _audio = RaylibAudioBackend.Open();

    public void Dispose() => _audio.Dispose();

    /// <summary>
    /// The sample count is the length times the rate of 8000: 0.2 seconds gives 1600 samples, and 0
    /// gives a clip without any.
    /// </summary>
    private static AudioClip Clip(double seconds) => AudioClip.FromBytes("tone", SilentWav.Bytes((int)(8000 * seconds), 8000));

    /// <summary>Updates the backend with real frame times until the condition holds.</summary>
    private void RunUntil(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        while (!condition())
        {
            Assert.True(clock.Elapsed < Patience, "the voice did not get there in time");
            Thread.Sleep(10);
            double now = clock.Elapsed.TotalSeconds;
            // Passes the time really elapsed since the last update, because a sleep of 10 ms can
            // last longer.
            _audio.Update((float)(now - last));
            last = now;
        }
    }

    [Fact]
    public void AClipPlaysToItsEndAndAVoiceCanBeStopped()
    {
        Assert.True(_audio.IsAudible, "the silent sound device did not open");
        IAudioVoice voice = _audio.Play(Clip(0.2), 0.5f, loop: false);
        Assert.True(voice.IsPlaying);
        RunUntil(() => !voice.IsPlaying);
        Assert.Equal(0.2, voice.Position, 3);

        IAudioVoice other = _audio.Play(Clip(5), 2f, loop: false);
        // A volume above 1 is cut to 1, so the 2 given above reads back as 1.
        Assert.Equal(1f, other.Volume);
        other.Stop();
        Assert.False(other.IsPlaying);
        // Stopping a voice that has already stopped must do nothing.
        other.Stop();
    }

    [Fact]
    public void ALoopStartsAgainAndStopAllEndsEveryVoice()
    {
        AudioClip clip = Clip(0.1);
        IAudioVoice loop = _audio.Play(clip, 1f, loop: true);
        IAudioVoice twice = _audio.Play(clip, 1f, loop: true);
        var clock = Stopwatch.StartNew();
        // Half a second is five times the clip's length, so a voice that did not loop would have
        // ended by now.
        RunUntil(() => clock.Elapsed > TimeSpan.FromSeconds(0.5));
        Assert.True(loop.IsPlaying && twice.IsPlaying);
        Assert.InRange(loop.Position, 0, 0.1);
        _audio.StopAll();
        Assert.False(loop.IsPlaying || twice.IsPlaying);
    }

    [Fact]
    public void AnEmptyClipEndsAtOnceAndADestroyedOneIsRefused()
    {
        IAudioVoice empty = _audio.Play(Clip(0), 1f, loop: false);
        Assert.False(empty.IsPlaying);
        AudioClip gone = Clip(0.1);
        // Destroys the clip at once, so the next Play meets one that is already gone.
        EngineObject.DestroyNow(gone);
        Assert.Throws<ObjectDisposedException>(() => _audio.Play(gone, 1f, loop: false));
    }
}

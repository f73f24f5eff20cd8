/*
 * Plays music and sounds through the audio player on a fresh AudioRig and checks the result
 * against the recorded mixer stream, the PlayingAudios table, the log and the script's own
 * globals. A play call returns an id at once while its clip loads in the background, so a test
 * steps frames until the entry has a source before it reads that source. The rig notes the mixer
 * clock and game time after each step, and the mixing test turns those lists into exact start and
 * end frames. Voice then recomputes what a clip should add to the stream.
 */
using VornEngine.App;
using VornEngine.Audio;
using VornEngine.Lua;

namespace VornFramework.Tests;

/// <summary>The audio player as scripts drive it, judged by the mixer's stream sample by sample.</summary>
public sealed class AudioPlayerTests : IDisposable
{
    private const int Ramp = AudioMixer.RampFrames;

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case has its own rig,
    /// and Dispose tears it down before the next one runs.
    /// </summary>
    private readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Valid only for an id that is still playing and has loaded: an ended id throws on the lookup,
    /// and one still loading gives null.
    /// </summary>
    private AudioSource SourceOf(int id) => AudioPlayer.PlayingAudios[id].Source!;

    /// <summary>
    /// An id that has already left PlayingAudios counts as done, so a failed or finished clip does
    /// not hold the loop. After 200 frames it returns without failing, and the caller's asserts
    /// have to notice.
    /// </summary>
    private void StepUntilLoaded(params int[] ids)
    {
        for (int i = 0; i < 200 && ids.Any(id => AudioPlayer.PlayingAudios.TryGetValue(id, out PlayingAudio? a) && a.Source is null); i++)
        {
            _rig.Step();
        }
    }

    /// <summary>A voice's contribution at stream frame <paramref name="n"/>: its fade-in, then its samples, for its plays.</summary>
    private static float Voice(float[] clip, long start, int plays, float volume, long n)
    {
        // k counts frames since the voice began; zero plays means it loops without end.
        long k = n - start;
        if (k < 0 || (plays > 0 && k >= (long)plays * clip.Length))
        {
            return 0f;
        }
        // The fade climbs by 1/Ramp per frame and is capped by the volume, so a voice at 0.5 is at
        // full level after half of Ramp. k runs on across loops, so a second play does not fade in
        // again.
        float gain = Math.Min(volume, (k + 1f) / Ramp);
        return gain * clip[k % clip.Length];
    }

    /// <summary>
    /// The delay is checked on game time and the samples on the mixer clock. The expected frame is
    /// looked up in the recorded times, so the same arithmetic serves both time scales.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void MusicAndADelayedLoopedClickMixSampleBySampleAndTheEndFunctionRunsOnceInItsFrame(float timeScale)
    {
        GameTime.TimeScale = timeScale;
        // The request is made after frame 2, so Times already has an entry to measure the delay
        // from.
        _rig.Step(2);
        int requestFrame = _rig.Clocks.Count;
        _rig.Run("""
            local player = VornFramework.AudioPlayer.Instance
            player:SetMusicVolume(0.5)
            ended, endedAt = 0, -1
            musicId = player:PlayMusic("Audio/Music/Theme", -1, 0, 1, nil)
            clickId = player:PlaySound("Audio/Sounds/Click", 2, 0.5, 0.8, function()
              ended = ended + 1
              endedAt = frame
            end)
            """);
        int musicId = Convert.ToInt32(_rig.Run("return musicId"));
        int clickId = Convert.ToInt32(_rig.Run("return clickId"));
        int loadFrame = -1;
        long clickStartSeen = -1;
        for (int i = 0; i < 100; i++)
        {
            _rig.Step();
            if (loadFrame < 0 && AudioPlayer.PlayingAudios.TryGetValue(clickId, out PlayingAudio? pending) && pending.Source is not null)
            {
                // Count after the step is the number of the frame just run, counting from 1.
                loadFrame = _rig.Clocks.Count;
            }
            // Keeps the first start clock seen, because the click's entry is gone from
            // PlayingAudios once its two plays are over.
            clickStartSeen = clickStartSeen >= 0 ? clickStartSeen : AudioPlayer.PlayingAudios.GetValueOrDefault(clickId)?.Source?.StartClock ?? -1;
        }
        // By now the click has ended, so Single also proves that the music is the one voice left.
        long musicStart = _rig.Assets.H.Engine.Audio.Mixer.Playing.Cast<MixerVoice>().Single().StartClock;

        // The click starts with the stream of the frame after the first whose game time is 0.5 s
        // past the request, or, when its clip loaded only later, with the stream of the frame it loaded in.
        float requestTime = _rig.Times[requestFrame - 1];
        // The index of the first time at least 0.5 s past the request, plus one, is that frame's
        // number.
        int delayFrame = _rig.Times.FindIndex(t => t - requestTime >= 0.5f) + 1;
        // Clocks[n - 1] is the clock after frame n, where the next frame's stream begins. A clip
        // loaded late in frame n starts where that frame's own stream began, which is Clocks[n -
        // 2].
        long clickStart = loadFrame > delayFrame ? _rig.Clocks[loadFrame - 2] : _rig.Clocks[delayFrame - 1];
        Assert.Equal(clickStart, clickStartSeen);
        long clickEnd = clickStart + 2 * AudioRig.Click.Length;
        // The recording has to run past the click's end, or the silence after its second play
        // would go unchecked.
        Assert.True(_rig.StreamStart + _rig.Stream.Count > clickEnd + Ramp);
        for (int i = 0; i < _rig.Stream.Count; i++)
        {
            long n = _rig.StreamStart + i;
            float expected = Math.Clamp(
                Voice(AudioRig.Music, musicStart, 0, 0.5f, n) + Voice(AudioRig.Click, clickStart, 2, 0.8f, n), -1f, 1f);
            Assert.True(Math.Abs(expected - _rig.Stream[i]) < 1e-5f, $"frame {n}: expected {expected}, mixed {_rig.Stream[i]}");
        }

        // The end function ran once, in the frame whose stream reached the end of the second play.
        int endFrame = _rig.Clocks.FindIndex(c => c >= clickEnd) + 1;
        Assert.Equal(1, Convert.ToInt32(_rig.Run("return ended")));
        Assert.Equal(endFrame, Convert.ToInt32(_rig.Run("return endedAt")));
        Assert.False(AudioPlayer.PlayingAudios.ContainsKey(clickId));
        Assert.True(AudioPlayer.PlayingAudios.ContainsKey(musicId));
    }

    /// <summary>
    /// The expected value is the factor times the master volume held to 0..1: 0.2 at 0.5 gives 0.1,
    /// while a master of 3 counts as 1 and -1 as 0.
    /// </summary>
    [Theory]
    [InlineData(0.2f, 0.5f, 0.1f)]
    [InlineData(0f, 0.5f, 0f)]
    [InlineData(0.8f, 0.5f, 0.4f)]
    [InlineData(1f, 3f, 1f)]
    [InlineData(0.5f, -1f, 0f)]
    public void AMasterVolumeSetsEachPlayingClipToItTimesTheClipsOwnFactor(float factor, float master, float expected)
    {
        int id = _rig.Player.PlayMusic(AudioRig.MusicPath, -1, 0, factor, null);
        int sound = _rig.Player.PlaySound(AudioRig.ClickPath, -1, 0, 1f, null);
        StepUntilLoaded(id, sound);
        // Set after both clips have loaded, so it has to reach a source that is already playing;
        // the sound must keep its volume of 1.
        _rig.Player.SetMusicVolume(master);
        Assert.Equal(expected, SourceOf(id).Volume, 6);
        Assert.Equal(1f, SourceOf(sound).Volume);
        Assert.Equal(Math.Clamp(master, 0f, 1f), AudioPlayer.MusicVolume);
    }

    /// <summary>
    /// The paths cover an asset of another type, a missing asset in an existing bundle, and a
    /// bundle that does not exist.
    /// </summary>
    [Theory]
    [InlineData(AudioRig.NotAudioPath)]
    [InlineData("Audio/Sounds/Missing")]
    [InlineData("audio_nowhere/Missing")]
    public void ANonAudioOrMissingAssetIsAFailedLoadThatIsStoppedAndReleased(string path)
    {
        _rig.Lua.DoString("called = false; function onEnd() called = true end");
        LuaFunction onEnd = _rig.Assets.Binder.GetFunction("onEnd")!;
        int id = _rig.Player.PlaySound(path, 2, 0, 1f, onEnd);
        // The id is positive because the load fails only later, during the steps below.
        Assert.True(id > 0);
        for (int i = 0; i < 200 && AudioPlayer.PlayingAudios.ContainsKey(id); i++)
        {
            _rig.Step();
        }
        Assert.False(AudioPlayer.PlayingAudios.ContainsKey(id));
        Assert.Empty(_rig.Assets.H.Engine.Audio.Mixer.Playing);
        // The script function must be released although it was never called.
        Assert.False(onEnd.IsAlive);
        Assert.Equal(false, _rig.Run("return called"));
    }

    [Fact]
    public void AnEmptyPathIsRefusedWithItsLine()
    {
        Assert.Equal(0, _rig.Player.PlaySound("", 1, 0, 1, null));
        Assert.Equal(0, _rig.Player.PlayMusic(null, 1, 0, 1, null));
        Assert.Empty(AudioPlayer.PlayingAudios);
        Assert.Equal(2, _rig.Assets.H.Log.Count(l => l.Contains("Audio path cannot be empty.", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Zero becomes one play and a negative count becomes -1; in both cases the end function is
    /// dropped at construction.
    /// </summary>
    [Theory]
    [InlineData(0, 1, false)]
    [InlineData(-5, -1, false)]
    [InlineData(3, 3, true)]
    public void OnlyAPositiveLoopCountKeepsItsEndFunction(int loopTimes, int normalised, bool kept)
    {
        _rig.Lua.DoString("function onEnd() end");
        var para = new AudioParams("a", AudioType.Sound, loopTimes, 0, 1, _rig.Assets.Binder.GetFunction("onEnd"));
        Assert.Equal(normalised, para.LoopTimes);
        Assert.Equal(kept, para.OnEnd is { IsAlive: true });
    }

    [Fact]
    public void StoppingWhileLoadingLeavesNothingAndANinthReturnedSourceIsDestroyed()
    {
        int early = _rig.Player.PlaySound(AudioRig.ClickPath, 1, 0, 1, null);
        _rig.Player.Stop(early);
        // Stopping the same id again, or id 0, must do nothing.
        _rig.Player.Stop(early);
        _rig.Player.Stop(0);
        // Endless loops keep all nine voices playing until StopAll, so nine sources come back
        // together and the pool has to stop at its limit.
        int[] ids = [.. Enumerable.Range(0, 9).Select(_ => _rig.Player.PlaySound(AudioRig.ClickPath, -1, 0, 1, null))];
        StepUntilLoaded(ids);
        Assert.Equal(9, _rig.Assets.H.Engine.Audio.Mixer.Playing.Count);
        _rig.Player.StopAll();
        _rig.Step();
        Assert.Equal(AudioPlayer.SourcePoolSize, _rig.Player.PooledSourceCount);
        Assert.Empty(AudioPlayer.PlayingAudios);
        _rig.Step(2);
        Assert.Empty(_rig.Assets.H.Engine.Audio.Mixer.Playing);
    }

    [Fact]
    public void TheTraceLinesFollowARequestThroughItsLoopsAndTheRestartReleasesThePreload()
    {
        // Has to be on before the request, which writes the first trace line.
        AudioPlayer.AUDIO_PLAYER_DEBUG_LOG = true;
        int id = _rig.Player.PlaySound(AudioRig.ClickPath, 2, 0.1f, 1, null);
        _rig.Player.PreloadAudio([AudioRig.MusicPath, AudioRig.ClickPath]);
        StepUntilLoaded(id);
        _rig.Step(30);
        // Cuts off what the log puts before the id, so that the lines compare exactly.
        string[] trace = [.. _rig.Assets.H.Log.Where(l => l.Contains($"[{id}] ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf($"[{id}] ", StringComparison.Ordinal))..])];
        // Two plays give a single loop line, as only the return to the start is traced.
        Assert.Equal([$"[{id}] Start playing sound -> {AudioRig.ClickPath}", $"[{id}] Delay start", $"[{id}] Start loop 1", $"[{id}] Finished", $"[{id}] Stop"], trace);
        Assert.Contains(_rig.Assets.H.Log, l => l.Contains("Audio preload completed. Loaded count: 2", StringComparison.Ordinal));

        int music = _rig.Player.PlayMusic(AudioRig.MusicPath, -1, 0, 1, null);
        StepUntilLoaded(music);
        _rig.Player.Restart();
        Assert.Empty(AudioPlayer.PlayingAudios);
        _rig.Player.PreloadAudio([AudioRig.ClickPath]);
        _rig.Step(5);
        Assert.Contains(_rig.Assets.H.Log, l => l.Contains("Audio preload completed. Loaded count: 1", StringComparison.Ordinal));
    }
}

/*
 * Tests AudioSource through the engine's frame loop: each test sets the source up, calls Play and
 * steps frames, then reads the source's state and time. Setup and teardown run per test, so each
 * has its own engine and a fresh source with a one second clip. Sixty steps therefore make one
 * play.
 */
using VornEngine.App;
using VornEngine.Audio;
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.Audio;

/// <summary>The audio source component on the engine's headless mixer, frame by frame.</summary>
public sealed class AudioSourceTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the engine exists by the time the
    /// game object is created.
    /// </summary>
    private readonly EngineHarness _h = new();
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _source = new GameObject("speaker").AddComponent<AudioSource>();
        // One second at the mixer's rate.
        _source.Clip = new AudioClip("tone", 1, AudioMixer.DefaultSampleRate, [.. Enumerable.Repeat(0.25f, AudioMixer.DefaultSampleRate)]);
    }

    public void Dispose() => _h.Dispose();

    [Fact]
    public void APlayRunsWithTheFramesAndEndsOnTimeWhateverTheTimeScale()
    {
        // Game time stands still, yet the sound must advance with the frames.
        GameTime.TimeScale = 0;
        _source.PlayCount = 2;
        _source.Play();
        _h.Step(60);
        Assert.True(_source.IsPlaying);
        Assert.Equal(1, _source.CompletedPlays);
        Assert.Equal(0f, _source.Time, 3);
        _h.Step(30);
        Assert.Equal(0.5f, _source.Time, 3);
        // Two plays take 120 frames; this step reaches 121, just past the end.
        _h.Step(31);
        Assert.False(_source.IsPlaying);
    }

    [Fact]
    public void PauseHoldsTheTimeAndDisablingTheSourceStopsIt()
    {
        _source.Loop = true;
        _source.Play();
        _h.Step(30);
        _source.Pause();
        Assert.False(_source.IsPlaying);
        Assert.True(_source.IsStarted);
        // Gives the pause time to take effect before the time is recorded.
        _h.Step(2);
        float held = _source.Time;
        _h.Step(30);
        Assert.Equal(held, _source.Time);
        _source.UnPause();
        _h.Step(60);
        Assert.True(_source.IsPlaying);
        _source.Enabled = false;
        Assert.False(_source.IsStarted);
        // On a disabled source Play starts nothing and logs why.
        _source.Play();
        Assert.False(_source.IsStarted);
        Assert.Contains(_h.Log, l => l.Contains("the source on 'speaker' is disabled and cannot play", StringComparison.Ordinal));
        // After these frames the mixer must have dropped the stopped voice.
        _h.Step(2);
        Assert.Empty(_h.Engine.Audio.Mixer.Playing);
    }

    [Fact]
    public void ATimeSetBeforePlayIsWhereThePlayStartsAndOutOfRangeValuesAreClamped()
    {
        _source.Time = 0.75f;
        _source.Volume = 7f;
        // NaN falls back to 1, while the volume of 7 is clamped to 1.
        _source.Pitch = float.NaN;
        Assert.Equal((1f, 1f), (_source.Volume, _source.Pitch));
        _source.Play();
        // Six frames add 0.1 s to 0.75; the next fifteen pass the clip's end at 1 s.
        _h.Step(6);
        Assert.Equal(0.85f, _source.Time, 3);
        _h.Step(15);
        Assert.False(_source.IsPlaying);
    }
}

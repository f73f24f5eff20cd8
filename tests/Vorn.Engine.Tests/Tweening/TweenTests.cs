/*
 * Checks the life of a single tween: start, delay, loops, pause, completion, killing, easing, time
 * scales and failures. The tests create tweens through h.Engine.Tweens, mostly by way of the
 * Linear helper, and let h.Step drive them frame by frame. Getters and setters close over locals,
 * so the tests see what a tween writes, and event lists record the order of its callbacks. The
 * last test skips the harness step and drives the tween engine directly, to measure its
 * allocations alone.
 */
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.Tweening;

namespace VornEngine.Tests.Tweening;

public class TweenTests
{
    /// <summary>
    /// Exact in binary, so four frames make exactly one second and the tests can compare floats for
    /// equality.
    /// </summary>
    private const float Quarter = 0.25f;

    [Fact]
    public void ALinearTweenReachesItsEndAtTheFrameItsDurationEndsAndIsKilled()
    {
        using var h = new EngineHarness();
        float value = 0;
        var events = new List<string>();
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 1f);
        tween.OnStart = () => events.Add("start");
        tween.OnStepComplete = () => events.Add("step");
        tween.OnComplete = () => events.Add("complete");
        tween.OnKill = () => events.Add("kill");

        var seen = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            h.Step(1, Quarter);
            seen.Add(value);
        }

        Assert.Equal([2.5f, 5f, 7.5f, 10f], seen);
        // The end of the last loop is reported first, then completion, then the automatic kill.
        Assert.Equal(["start", "step", "complete", "kill"], events);
        Assert.False(tween.IsActive);
        // Completion can still be read after the tween has been killed.
        Assert.True(tween.IsComplete);
        Assert.Equal(0, h.Engine.Tweens.LiveCount);
    }

    /// <summary>
    /// Each loop lasts two frames. A frame that ends a loop shows 0 for Restart, because the next
    /// loop has begun, but the last loop stays at 10. Incremental adds 10 per loop, reaching 20.
    /// The extra frame at the end shows that a finished tween no longer moves.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, new[] { 5f, 0f, 5f, 10f, 10f })]
    [InlineData(LoopType.Yoyo, 3, new[] { 5f, 10f, 5f, 0f, 5f, 10f, 10f })]
    [InlineData(LoopType.Incremental, 2, new[] { 5f, 10f, 15f, 20f, 20f })]
    public void LoopsRunAtExactFrameTimes(LoopType type, int loops, float[] expected)
    {
        using var h = new EngineHarness();
        float value = 0;
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 0.5f);
        tween.SetLoops(loops, type);
        int steps = 0;
        tween.OnStepComplete = () => steps++;

        var seen = new List<float>();
        foreach (float _ in expected)
        {
            h.Step(1, Quarter);
            seen.Add(value);
        }

        Assert.Equal(expected, seen);
        Assert.Equal(loops, steps);
        Assert.Equal(loops, tween.CompletedLoops);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// These durations do not fall neatly on frames of 0.1, so the last step overshoots and the
    /// tween has to clamp to its end.
    /// </summary>
    [Theory]
    [InlineData(0.3f, Ease.Linear)]
    [InlineData(0.7f, Ease.OutQuad)]
    [InlineData(1.1f, Ease.InOutSine)]
    public void ATweenEndsExactlyOnItsEndValue(float duration, Ease ease)
    {
        using var h = new EngineHarness();
        float value = 0;
        Tweener<float> tween = h.Engine.Tweens.To(() => value, v => value = v, 10.3f, duration);
        tween.Ease = ease;
        h.Step(100, 0.1f);
        // Exact equality leaves no room for rounding from the easing arithmetic on the final
        // write.
        Assert.Equal(10.3f, value);
    }

    [Fact]
    public void EndlessLoopsNeverComplete()
    {
        using var h = new EngineHarness();
        float value = 0;
        Tweener<float> tween = Linear(h, () => value, v => value = v, 1f, 0.5f);
        tween.SetLoops(-1, LoopType.Yoyo);
        // 41 quarters are 10.25 seconds, or twenty loops of 0.5 and half of another. That next
        // loop runs forward again, so the value is 0.5.
        h.Step(41, Quarter);
        Assert.True(tween.IsPlaying);
        Assert.Equal(20, tween.CompletedLoops);
        Assert.Equal(0.5f, value);
        // The duration counts the loops, so an endless tween has an infinite one.
        Assert.Equal(float.PositiveInfinity, tween.GetDuration());
    }

    [Fact]
    public void TheStartIsReadWhenTheDelayEnds()
    {
        using var h = new EngineHarness();
        float value = 0;
        int sets = 0;
        Tweener<float> tween = Linear(h, () => value, v => { value = v; sets++; }, 10f, 1f);
        tween.Delay = 0.5f;
        h.Step(1, Quarter);
        // Changed during the delay: if the start were read at creation, the tween would begin from
        // 0 instead of 6.
        value = 6;
        Assert.Equal(0, sets);
        h.Step(1, Quarter);
        // The delay ends exactly on this frame, so the setter runs for the first time and writes
        // the start value.
        Assert.Equal((1, 6f), (sets, value));
        h.Step(2, Quarter);
        // Half a second into the run, the value is 6 + (10 - 6) * 0.5 = 8.
        Assert.Equal(8f, value);
        Assert.Equal(6f, tween.StartValue);
    }

    [Fact]
    public void FromJumpsToTheGivenValueAndReturnsToTheCurrentOne()
    {
        using var h = new EngineHarness();
        float value = 5;
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 1f);
        // Swaps the direction and writes the given value at once, before any step. The run then
        // goes from 10 back to the 5 it found.
        tween.From();
        Assert.Equal(10f, value);
        h.Step(2, Quarter);
        Assert.Equal(7.5f, value);
        h.Step(2, Quarter);
        Assert.Equal(5f, value);
    }

    /// <summary>
    /// A plain kill keeps the 2.5 reached after one frame; with complete set, the value goes to 10
    /// and OnComplete fires. OnKill fires either way.
    /// </summary>
    [Theory]
    [InlineData(false, 2.5f, false)]
    [InlineData(true, 10f, true)]
    public void KillLeavesTheTargetUnlessAskedToComplete(bool complete, float expected, bool completed)
    {
        using var h = new EngineHarness();
        float value = 0;
        bool onComplete = false;
        bool onKill = false;
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 1f);
        tween.OnComplete = () => onComplete = true;
        tween.OnKill = () => onKill = true;
        h.Step(1, Quarter);
        tween.Kill(complete);
        h.Step(2, Quarter);
        Assert.Equal(expected, value);
        Assert.Equal(completed, onComplete);
        Assert.True(onKill);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void CompleteWithoutCallbacksJumpsToTheEndQuietly()
    {
        using var h = new EngineHarness();
        float value = 0;
        var events = new List<string>();
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 1f);
        tween.OnComplete = () => events.Add("complete");
        tween.OnUpdate = () => events.Add("update");
        // Without this, completing would also kill the tween, and the last assertion could not
        // hold.
        tween.AutoKill = false;
        tween.Complete(withCallbacks: false);
        Assert.Equal(10f, value);
        // Completing quietly holds back OnUpdate as well as OnComplete, though the value is still
        // written.
        Assert.Empty(events);
        Assert.True(tween.IsComplete);
        Assert.True(tween.IsActive);
    }

    [Fact]
    public void ADeadTweenIgnoresEveryControl()
    {
        using var h = new EngineHarness();
        float value = 0;
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 1f);
        h.Step(1, Quarter);
        tween.Kill();
        int calls = 0;
        // Set after the kill, so any call counted here would come from a dead tween that was
        // revived.
        tween.OnUpdate = () => calls++;
        tween.Restart();
        tween.Play();
        tween.Complete();
        tween.Rewind();
        // Enough frames to finish the whole run if one of the calls had restarted it.
        h.Step(4, Quarter);
        Assert.Equal(2.5f, value);
        Assert.Equal(0, calls);
    }

    [Fact]
    public void PausePlayRewindAndRestart()
    {
        using var h = new EngineHarness();
        float value = 0;
        var events = new List<string>();
        Tweener<float> tween = Linear(h, () => value, v => value = v, 10f, 1f);
        // Takes up the first frame, so two frames give one quarter of movement.
        tween.Delay = 0.25f;
        tween.OnPause = () => events.Add("pause");
        tween.OnPlay = () => events.Add("play");
        tween.OnRewind = () => events.Add("rewind");
        tween.OnStart = () => events.Add("start");
        h.Step(2, Quarter);
        Assert.Equal(2.5f, value);

        tween.Pause();
        h.Step(2, Quarter);
        // The paused frames are not made up later: one frame after Play the value is 5.
        Assert.Equal(2.5f, value);
        Assert.False(tween.IsPlaying);
        tween.Play();
        h.Step(1, Quarter);
        Assert.Equal(5f, value);

        // Goes back to the start and stops there, which the next frame confirms by leaving the
        // value at 0.
        tween.Rewind();
        Assert.Equal(0f, value);
        h.Step(1, Quarter);
        Assert.Equal(0f, value);

        // Runs the delay again, so the first frame still shows 0 and the second shows 2.5.
        tween.Restart();
        h.Step(1, Quarter);
        Assert.Equal(0f, value);
        h.Step(1, Quarter);
        Assert.Equal(2.5f, value);
        // Restart reports a rewind of its own, which accounts for the second one, and OnStart
        // fires again when the delay is over. It does not report a play.
        Assert.Equal(["start", "pause", "play", "rewind", "rewind", "start"], events);
    }

    [Fact]
    public void TimeScalesAndRealTime()
    {
        using var h = new EngineHarness();
        float fast = 0;
        float scaled = 0;
        float real = 0;
        Linear(h, () => fast, v => fast = v, 1f, 1f).TimeScale = 2f;
        Linear(h, () => scaled, v => scaled = v, 1f, 1f);
        Linear(h, () => real, v => real = v, 1f, 1f).IgnoreTimeScale = true;
        h.Step(1, Quarter);
        // Stops game time for the second frame. Even the tween running at double speed halts at
        // 0.5, while the one that ignores the time scale goes on from 0.25 to 0.5.
        GameTime.TimeScale = 0f;
        h.Step(1, Quarter);
        Assert.Equal(0.5f, fast);
        Assert.Equal(0.25f, scaled);
        Assert.Equal(0.5f, real);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweenWithoutAnError()
    {
        using var h = new EngineHarness();
        var go = new GameObject("moving");
        int sets = 0;
        Tweener<float> tween = Linear(h, () => 0f, _ => sets++, 1f, 1f);
        // Ties the tween to the object, which its getter and setter do not refer to.
        tween.Target = go;
        h.Step(1, Quarter);
        // Destroys at once instead of at the end of the frame, so the next step already finds a
        // dead target and does not call the setter again.
        EngineObject.DestroyNow(go);
        h.Step(2, Quarter);
        Assert.Equal(1, sets);
        Assert.False(tween.IsActive);
        Assert.DoesNotContain(h.Log, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingSetterCallbackOrEaseIsLoggedForItsTweenAndTheOthersStillStep()
    {
        using var h = new EngineHarness();
        float healthy = 0;
        // Three tweens fail in different places: the setter, a callback and the custom ease. The
        // healthy one is created last, so it also shows that stepping goes on past failures.
        Tweener<float> bad = Linear(h, () => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 0.5f);
        bad.Name = "broken";
        Tweener<float> noisy = Linear(h, () => 0f, _ => { }, 1f, 0.5f);
        noisy.OnUpdate = () => throw new InvalidOperationException("callback broke");
        Tweener<float> eased = Linear(h, () => 0f, _ => { }, 1f, 0.5f);
        eased.CustomEase = (_, _, _, _) => throw new InvalidOperationException("ease broke");
        bool completed = false;
        Tweener<float> good = Linear(h, () => healthy, v => healthy = v, 1f, 0.5f);
        good.OnComplete = () => completed = true;

        h.Step(2, Quarter);

        Assert.Equal(1f, healthy);
        Assert.True(completed);
        // The log entry carries the name given to the tween together with the exception's message.
        Assert.Contains(h.Log, line => line.Contains("tween broken: its setter failed", StringComparison.Ordinal) && line.Contains("setter broke", StringComparison.Ordinal));
        Assert.Contains(h.Log, line => line.Contains("its OnUpdate failed", StringComparison.Ordinal));
        Assert.Contains(h.Log, line => line.Contains("its custom ease failed", StringComparison.Ordinal));
    }

    [Fact]
    public void CallbacksMayCreateAndKillTweens()
    {
        using var h = new EngineHarness();
        float other = 0;
        float made = 0;
        Tweener<float> victim = Linear(h, () => other, v => other = v, 10f, 1f);
        Tweener<float>? child = null;
        Tweener<float> first = Linear(h, () => 0f, _ => { }, 1f, 1f);
        // Runs while the engine is stepping its tweens, so killing and creating here changes the
        // set in the middle of the walk.
        first.OnStart = () =>
        {
            victim.Kill();
            child = Linear(h, () => made, v => made = v, 1f, 0.5f);
        };
        h.Step(1, Quarter);
        // A tween made during a step does not advance in that same frame. One frame later it is
        // 0.25 / 0.5 = half done.
        Assert.Equal(0f, made);
        h.Step(1, Quarter);
        Assert.Equal(0.5f, made);
        Assert.False(victim.IsActive);
        // The victim was created earlier and may have moved once before it was killed, but no
        // further.
        Assert.True(other <= 2.5f);
        Assert.NotNull(child);
    }

    [Fact]
    public void SnappingRoundsAndCustomEasesAndCurvesShapeTheMotion()
    {
        using var h = new EngineHarness();
        float snapped = 0;
        float custom = 0;
        float curved = 0;
        // At 0.35 the unrounded value is 3.5, which snaps to 4.
        Linear(h, () => 0f, v => snapped = v, 10f, 1f).Snapping = true;
        // Squares the progress: 0.35 * 0.35 * 10 = 1.225.
        Linear(h, () => 0f, v => custom = v, 10f, 1f).CustomEase = (t, d, _, _) => (t / d) * (t / d);
        // The curve falls from 1 to 0, so at 0.35 it gives 0.65, or 6.5 on the way to 10.
        Linear(h, () => 0f, v => curved = v, 10f, 1f).EaseCurve = VornEngine.Values.Curve.Linear(0, 1, 1, 0);
        h.Step(1, 0.35f);
        Assert.Equal(4f, snapped);
        Assert.Equal(1.225f, custom, 1e-4f);
        Assert.Equal(6.5f, curved, 1e-4f);
    }

    [Fact]
    public void EasedValueAndTheDefaultEase()
    {
        using var h = new EngineHarness();
        TweenEngine tweens = h.Engine.Tweens;
        Assert.Equal(7.5f, tweens.EasedValue(0, 10, 0.5f, Ease.OutQuad), 1e-5f);
        // Unset takes the engine's default ease, which matches OutQuad here: 1 - 0.5 * 0.5 = 0.75
        // of the way.
        Assert.Equal(7.5f, tweens.EasedValue(0, 10, 0.5f, Ease.Unset), 1e-5f);
        float value = 0;
        // No ease is set, so this run shows that new tweens take the same default.
        tweens.To(() => value, v => value = v, 10f, 1f);
        h.Step(1, 0.5f);
        Assert.Equal(7.5f, value, 1e-5f);
    }

    /// <summary>
    /// NaN has its own case because comparisons with it are false, and a plain test for a negative
    /// value would let it through.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void ABadDurationIsRefused(float duration)
    {
        using var h = new EngineHarness();
        Assert.Throws<ArgumentOutOfRangeException>(() => h.Engine.Tweens.To(() => 0f, _ => { }, 1f, duration));
    }

    [Fact]
    public void SteppingRunningTweensAllocatesNothing()
    {
        using var h = new EngineHarness();
        var values = new float[1000];
        for (int i = 0; i < values.Length; i++)
        {
            // Each closure needs its own copy. The loop variable is shared by them and would end
            // at 1000, past the end of the array.
            int index = i;
            Tweener<float> tween = h.Engine.Tweens.To(() => values[index], v => values[index] = v, 1f, 100f);
            // Cycles through the codes 1 to 35, so the measured steps cover many easing paths.
            tween.Ease = (Ease)(1 + i % 35);
            // Endless loops keep the tweens from completing, so none is removed while memory is
            // being measured.
            tween.SetLoops(-1, LoopType.Yoyo);
        }
        // Starts the tweens before measuring, which keeps one-time start-up work out of the
        // counts.
        h.Step(3);
        // The runtime may allocate once on this thread while it recompiles the step's methods; an
        // allocation of the step itself shows in every round.
        var rounds = new long[5];
        for (int round = 0; round < rounds.Length; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 50; i++)
            {
                // Steps the tween engine alone, as a full harness frame could allocate elsewhere.
                h.Engine.Tweens.Step(1f / 60f, 1f / 60f);
            }
            rounds[round] = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        // One round without allocation is enough to pass, for the reason given above the array.
        Assert.Contains(0L, rounds);
    }

    /// <summary>
    /// Sets a linear ease because the default one bends the motion: after a quarter of the run,
    /// OutQuad would give 4.375 out of 10 where these tests expect 2.5.
    /// </summary>
    private static Tweener<float> Linear(EngineHarness h, Func<float> getter, Action<float> setter, float end, float duration)
    {
        Tweener<float> tween = h.Engine.Tweens.To(getter, setter, end, duration);
        tween.Ease = Ease.Linear;
        return tween;
    }
}

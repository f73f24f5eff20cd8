/*
 * Checks both directions of ThreadLoom: actions queued from any thread that run on the main thread
 * in a later frame, with or without a delay, and RunAsync, which runs actions off the caller's
 * thread up to a limit. A loom component must exist before anything is queued, and queued actions
 * run only when the harness steps. Most timing tests move the game clock in frames of 0.1 s and
 * compare times with a tolerance, as float sums are not exact.
 */
using VornEngine.App;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public class ThreadLoomTests
{
    /// <summary>
    /// Delays in these tests are chosen against this length: 0.5 s is five frames, while 0.05 and
    /// 0.09 both fall within one.
    /// </summary>
    private const float Frame = 0.1f;

    private static ThreadLoom AddLoom() => new GameObject("loom").AddComponent<ThreadLoom>();

    /// <summary>Steps frames of 0.1 s until the game clock reads <paramref name="seconds"/>.</summary>
    private static void StepTo(EngineHarness h, float seconds)
    {
        // Repeated sums of 0.1f miss round numbers slightly. Without the 0.001 margin a clock at
        // 9.9999 would take one more frame and end near 10.1 instead of 10.
        while (GameTime.Time < seconds - 0.001f)
        {
            h.Step(1, Frame);
        }
    }

    [Fact]
    public void ImmediateActionsRunNextFrameInQueueOrderBeforeDueDelayedOnes()
    {
        using var h = new EngineHarness();
        AddLoom();
        h.Step();
        var ran = new List<string>();
        // The negative delay makes this action due at once, and it is queued first; it must still
        // run after the immediate ones.
        ThreadLoom.QueueOnMainThread(() => ran.Add("delayed"), -1f);
        foreach (string name in new[] { "a", "b", "c" })
        {
            var worker = new Thread(() => ThreadLoom.QueueOnMainThread(() => ran.Add(name)));
            worker.Start();
            // Joining each worker before the next starts fixes the queue order as a, b, c.
            worker.Join();
        }
        Assert.Empty(ran);
        h.Step();
        Assert.Equal(["a", "b", "c", "delayed"], ran);
    }

    [Fact]
    public void DelayedActionRunsInTheFirstFrameThatReachesItsDueTime()
    {
        using var h = new EngineHarness();
        AddLoom();
        StepTo(h, 10f);
        float? ranAt = null;
        ThreadLoom.QueueOnMainThread(() => ranAt = GameTime.Time, 0.5f);
        // The action is due at 10 + 0.5 = 10.5, so the frame at 10.4 must leave it waiting and the
        // next one must run it.
        StepTo(h, 10.4f);
        Assert.Null(ranAt);
        h.Step(1, Frame);
        Assert.Equal(10.5f, ranAt!.Value, 0.01f);
    }

    [Fact]
    public void DueDelayedActionsRunInQueueOrderNotByDueTime()
    {
        using var h = new EngineHarness();
        AddLoom();
        h.Step(1, Frame);
        var ran = new List<string>();
        // Both delays end within the next 0.1 s frame, so both actions are due together and only
        // the queue order can decide between them.
        ThreadLoom.QueueOnMainThread(() => ran.Add("later due"), 0.09f);
        ThreadLoom.QueueOnMainThread(() => ran.Add("earlier due"), 0.05f);
        h.Step(1, Frame);
        Assert.Equal(["later due", "earlier due"], ran);
    }

    [Fact]
    public void DelayQueuedOffTheMainThreadCountsFromTheNextMainThreadStep()
    {
        using var h = new EngineHarness();
        AddLoom();
        StepTo(h, 10f);
        float? ranAt = null;
        var worker = new Thread(() => ThreadLoom.QueueOnMainThread(() => ranAt = GameTime.Time, 0.5f));
        worker.Start();
        worker.Join();
        // The worker never reads the game clock; the due time is fixed at the step of 10.1 s.
        StepTo(h, 10.5f);
        Assert.Null(ranAt);
        // The delay counts from the step at 10.1, so the action is due at 10.1 + 0.5 = 10.6, one
        // frame later than if it had counted from the moment of queueing.
        h.Step(1, Frame);
        Assert.Equal(10.6f, ranAt!.Value, 0.01f);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-0.5f)]
    [InlineData(-100f)]
    public void ActionQueuedOffTheMainThreadWithoutAPositiveDelayRunsAtTheNextStep(float delay)
    {
        using var h = new EngineHarness();
        AddLoom();
        StepTo(h, 10f);
        float? ranAt = null;
        var worker = new Thread(() => ThreadLoom.QueueOnMainThread(() => ranAt = GameTime.Time, delay));
        worker.Start();
        worker.Join();
        // A single step from 10 to 10.1 must be enough, however far below zero the delay is.
        h.Step(1, Frame);
        Assert.Equal(10.1f, ranAt!.Value, 0.01f);
    }

    [Fact]
    public void AThrowingActionDropsTheRestOfItsBatchOnly()
    {
        using var h = new EngineHarness();
        AddLoom();
        h.Step();
        var ran = new List<string>();
        ThreadLoom.QueueOnMainThread(() => ran.Add("first"));
        // All three actions fall into one batch. The error ends that batch after "first" and is
        // logged, while the action queued for the following frame still runs.
        ThreadLoom.QueueOnMainThread(() => throw new InvalidOperationException("bad action"));
        ThreadLoom.QueueOnMainThread(() => ran.Add("dropped"));
        h.Step();
        ThreadLoom.QueueOnMainThread(() => ran.Add("next frame"));
        h.Step();
        Assert.Equal(["first", "next frame"], ran);
        Assert.Contains(h.Log, e => e.StartsWith("Error:") && e.Contains("bad action"));
    }

    [Fact]
    public void QueueingBeforeTheComponentExistsIsAnError()
    {
        using var h = new EngineHarness();
        // No loom has been added here, so the call is refused instead of the action being lost
        // silently.
        Assert.Throws<InvalidOperationException>(() => ThreadLoom.QueueOnMainThread(() => { }));
    }

    [Fact]
    public void RunAsyncBlocksTheCallerWhileEightActionsRun()
    {
        using var release = new ManualResetEventSlim();
        // Waiting for all the signals makes sure every slot is really taken before the extra call
        // is made; otherwise that call might find a free one.
        using var allStarted = new CountdownEvent(ThreadLoom.MaxThreads);
        for (int i = 0; i < ThreadLoom.MaxThreads; i++)
        {
            Assert.Null(ThreadLoom.RunAsync(() =>
            {
                allStarted.Signal();
                release.Wait();
            }));
        }
        Assert.True(allStarted.Wait(TimeSpan.FromSeconds(10)));

        using var ninthQueued = new ManualResetEventSlim();
        // The extra call is made on its own thread because it is expected to block, which would
        // otherwise hang the test before it could set release.
        var caller = new Thread(() =>
        {
            // This action throws, so the final count of zero also shows that a failing action
            // gives its slot back.
            ThreadLoom.RunAsync(() => throw new InvalidOperationException("swallowed"));
            ninthQueued.Set();
        });
        caller.Start();
        Assert.False(ninthQueued.Wait(TimeSpan.FromMilliseconds(200)), "the ninth call must block while eight run");
        release.Set();
        Assert.True(ninthQueued.Wait(TimeSpan.FromSeconds(10)));
        caller.Join();
        // Actions end on their own threads after release is set, so the count is polled and not
        // read once.
        SpinWait.SpinUntil(() => ThreadLoom.RunningThreads == 0, TimeSpan.FromSeconds(10));
        Assert.Equal(0, ThreadLoom.RunningThreads);
    }
}

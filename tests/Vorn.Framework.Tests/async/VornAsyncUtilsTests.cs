/*
 * Checks the helpers that move work between the main thread and background threads, and that let
 * async code await engine waits, bundle loads and routines. Nothing queued for the main thread
 * runs until the harness steps, so a test starts its flow, steps until the task completes, and
 * only then looks at the results. Errors are checked on the finished task or in the harness log,
 * depending on whether anyone awaits the work. The last test covers the proxy object that runs
 * routines across scene loads.
 */
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class VornAsyncUtilsTests
{
    [Fact]
    public void RunOnMainThreadRunsInlineOnTheMainThreadAndQueuesFromElsewhere()
    {
        using var h = new EngineHarness();
        bool inline = false;
        // On the main thread the action has run by the time the call returns, without any step.
        VornAsyncUtils.RunOnMainThread(() => inline = true);
        Assert.True(inline);
        Assert.True(VornAsyncUtils.IsInMainThread());

        var ran = new List<(string Name, int Thread)>();
        // The recorded thread ids show where each action ran. The failing one in the middle must
        // be logged without stopping the one behind it.
        var worker = new Thread(() =>
        {
            Assert.False(VornAsyncUtils.IsInMainThread());
            VornAsyncUtils.RunOnMainThread(() => ran.Add(("first", Environment.CurrentManagedThreadId)));
            VornAsyncUtils.RunOnMainThread(() => throw new InvalidOperationException("queued action broke"));
            VornAsyncUtils.RunOnMainThread(() => ran.Add(("after error", Environment.CurrentManagedThreadId)));
        });
        worker.Start();
        worker.Join();
        Assert.Empty(ran);
        h.Step();
        Assert.Equal([("first", h.Engine.MainThreadId), ("after error", h.Engine.MainThreadId)], ran);
        Assert.Contains(h.Log, e => e.StartsWith("Error:") && e.Contains("[AsyncUtilsUpdateProxy]") && e.Contains("queued action broke"));
    }

    [Fact]
    public void AwaitingHopsBetweenAPoolThreadAndTheMainThread()
    {
        using var h = new EngineHarness();
        int? onMain = null, onPool = null;
        bool poolIsMain = true;
        // Task.Run starts the flow off the main thread, so the first await has a real switch to
        // make.
        Task flow = Task.Run(async () =>
        {
            await Awaiters.WaitForMainThread;
            onMain = Environment.CurrentManagedThreadId;
            await Awaiters.WaitForBackgroundThread;
            onPool = Environment.CurrentManagedThreadId;
            poolIsMain = VornAsyncUtils.IsInMainThread();
        });
        // The short sleep between steps gives the pool thread time to run its part of the flow.
        h.StepUntil(() => flow.IsCompleted, sleepMs: 2);
        Assert.True(flow.IsCompletedSuccessfully);
        Assert.Equal(h.Engine.MainThreadId, onMain);
        Assert.NotEqual(h.Engine.MainThreadId, onPool);
        Assert.False(poolIsMain);
    }

    [Fact]
    public void AwaitingEngineWaitsAndOperationsResumesOnTheMainThread()
    {
        using var h = new EngineHarness();
        var frames = new List<int>();
        async Task Flow()
        {
            await Awaiters.NextFrame;
            frames.Add(GameTime.FrameCount);
            await Awaiters.Seconds(0.05f);
            frames.Add(GameTime.FrameCount);
            await Awaiters.EndOfFrame;
            frames.Add(GameTime.FrameCount);
            // The routine is awaited directly, through the awaiter for IEnumerator, and resumes
            // the flow once it has run to its end.
            await Routine();
            frames.Add(GameTime.FrameCount);
        }
        static System.Collections.IEnumerator Routine()
        {
            yield return null;
        }
        Task flow = Flow();
        h.StepUntil(() => flow.IsCompleted);
        Assert.True(flow.IsCompletedSuccessfully, flow.Exception?.ToString());
        // Equal neighbours are allowed, since the end of a frame still has that frame's number;
        // the count must only never go back.
        Assert.Equal(frames.Order(), frames);
        // The first two entries lie on either side of the 0.05 s wait, and 0.05 x 60 = 3.
        Assert.True(frames[1] - frames[0] >= 3, "0.05 s at 60 frames a second takes three frames");
    }

    [Fact]
    public void AwaitingLoadsGivesTheLoadedBundleAndAssetAndNullForOnesThatFailed()
    {
        using var h = new EngineHarness();
        var writer = new AssetBundleWriter("words");
        writer.Add("Hello", BundleFormat.Types.Text, "hello"u8.ToArray());
        string path = Path.Combine(h.Root, "words-0123456789abcdef");
        File.WriteAllBytes(path, writer.ToBytes());
        AssetBundle? bundle = null, absent = null;
        EngineObject? asset = null, missing = null;
        async Task Flow()
        {
            bundle = await AssetBundle.LoadFromUrlAsync(path);
            // Neither a missing file nor a missing asset name throws; each await gives null, and
            // the flow goes on to its end.
            absent = await AssetBundle.LoadFromUrlAsync(path + ".gone");
            asset = await bundle!.LoadAssetAsync("Hello", typeof(TextAsset));
            missing = await bundle.LoadAssetAsync("Nothing", typeof(TextAsset));
        }
        Task flow = Flow();
        h.StepUntil(() => flow.IsCompleted, sleepMs: 2);

        Assert.True(flow.IsCompletedSuccessfully, flow.Exception?.ToString());
        Assert.Equal("words", bundle!.Name);
        Assert.Null(absent);
        Assert.Equal("hello", Assert.IsType<TextAsset>(asset).Text);
        Assert.Null(missing);
    }

    [Fact]
    public void AwaitingATypedRoutineGivesTheLastValueItYieldedOrItsError()
    {
        using var h = new EngineHarness();
        // Yields 1 up to the given number and then ends or throws; with 0 it ends without yielding
        // anything.
        static IEnumerator<int> Counts(int to, bool fail)
        {
            for (int i = 1; i <= to; i++)
            {
                yield return i;
            }
            if (fail)
            {
                throw new InvalidOperationException("count failed");
            }
        }
        // Starting at -1 tells "never assigned" apart from the 0 that a routine without any values
        // gives.
        int last = -1, none = -1;
        async Task Flow()
        {
            last = await Counts(3, fail: false);
            none = await Counts(0, fail: false);
        }
        static async Task Failing() => await Counts(2, fail: true);
        Task flow = Flow();
        Task failing = Failing();
        h.StepUntil(() => flow.IsCompleted && failing.IsCompleted, sleepMs: 2);

        Assert.True(flow.IsCompletedSuccessfully, flow.Exception?.ToString());
        Assert.Equal((3, 0), (last, none));
        // Task.Exception wraps the error in an AggregateException, so the routine's own error is
        // the inner one.
        Assert.Equal("count failed", Assert.IsType<InvalidOperationException>(failing.Exception!.InnerException).Message);
    }

    [Fact]
    public void AwaitingAFailingRoutineRaisesItsError()
    {
        using var h = new EngineHarness();
        static System.Collections.IEnumerator Fails()
        {
            // Yielding first puts the error in a later step, after the awaiting flow has already
            // been suspended.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
        async Task Flow() => await Fails();
        Task flow = Flow();
        h.StepUntil(() => flow.IsCompleted);
        Assert.Equal("routine failed", Assert.IsType<InvalidOperationException>(flow.Exception!.InnerException).Message);
    }

    [Fact]
    public void AnAwaiterCompletedBeforeItsContinuationArrivesStillSchedulesIt()
    {
        using var h = new EngineHarness();
        var awaiter = new IEnumeratorAwaitExtensions.SimpleCoroutineAwaiter<int>();
        // Completes before any continuation is registered. OnCompleted must then call the
        // continuation itself, or the awaiting code would never resume; no step is needed before
        // the value is seen.
        awaiter.Complete(42, null);
        int? seen = null;
        awaiter.OnCompleted(() => seen = awaiter.GetResult());
        Assert.Equal(42, seen);
        // An awaiter completes only once, and its result cannot be read before it has completed.
        Assert.Throws<InvalidOperationException>(() => awaiter.Complete(1, null));
        Assert.Throws<InvalidOperationException>(() => new IEnumeratorAwaitExtensions.SimpleCoroutineAwaiter().GetResult());
    }

    [Fact]
    public void BackgroundTaskErrorsAreLoggedCancellationOnlyAtDebugLevel()
    {
        using var h = new EngineHarness();
        h.WriteSettings("{\"enviromentName\": \"Release\"}");
        using var cancelled = new CancellationTokenSource();
        // The token is cancelled before the task is made, so the task ends as cancelled without
        // running its action.
        cancelled.Cancel();
        Task canceledTask = VornAsyncUtils.RunAsync(() => { }, cancelled.Token);
        Task failedTask = VornAsyncUtils.RunAsync(() => throw new InvalidOperationException("background broke"));
        // Neither task is awaited, and their log lines may come from other threads, so the test
        // waits until both have arrived.
        SpinWait.SpinUntil(() => h.Log.Count(e => e.Contains("[Task]")) >= 2, TimeSpan.FromSeconds(10));

        Assert.True(canceledTask.IsCanceled);
        Assert.True(failedTask.IsFaulted);
        string[] taskLines = [.. h.Log.Where(e => e.Contains("[Task]"))];
        // Cancellation is written as a plain line marked Debug, a real failure as an error; the
        // last check makes sure no cancellation appears among the errors.
        Assert.Contains(taskLines, e => e.StartsWith("Plain:") && e.Contains("[Debug][Vorn][Task]") && e.Contains("TaskCanceledException"));
        Assert.Contains(taskLines, e => e.StartsWith("Error:") && e.Contains("[Error][Vorn][Task]") && e.Contains("background broke"));
        Assert.DoesNotContain(taskLines, e => e.StartsWith("Error:") && e.Contains("Canceled"));
    }

    [Fact]
    public void CoroutineProxyRunsRoutinesOnAnObjectThatSurvivesSceneLoads()
    {
        using var h = new EngineHarness();
        Scenes.Define("Other", () => { });
        int steps = 0;
        Routine routine = CoroutineProxy.Start(Count());
        Scenes.Load("Other");
        h.Step(2);
        // Start runs the routine up to its first yield, which gives 1, and the two frames around
        // the scene load add 2.
        Assert.Equal(3, steps);
        CoroutineProxy.Stop(routine);
        // Stopping null is accepted and does nothing.
        CoroutineProxy.Stop(null);
        h.Step();
        Assert.Equal(3, steps);
        Assert.True(EngineObject.IsAlive(CoroutineProxy.behaviour));

        // The routine never ends by itself, so an unchanged count after another step shows that
        // Stop really ended it.
        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
    }
}

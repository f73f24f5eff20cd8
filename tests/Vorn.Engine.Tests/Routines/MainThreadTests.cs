/*
 * Checks how work handed to Engine.Post gets onto the main thread and in which frame it runs. Work
 * posted by a worker may still run in the current frame, in a limited number of passes, while work
 * the main thread posts during a frame waits for the next one. The tests join their workers before
 * asserting, so the results don't depend on thread timing. WaitForNextFrame is covered too: it
 * runs posted work and wakes routines without starting a new frame.
 */
using System.Collections;
using VornEngine.App;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;

namespace VornEngine.Tests.Routines;

public class MainThreadTests
{
    [Fact]
    public void WorkPostedFromWorkerThreadsRunsOnTheMainThreadInOrder()
    {
        using var h = new EngineHarness();
        var seen = new List<(int Thread, int Value)>();
        Thread[] workers = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
            {
                // The value carries its worker and its position: 2057 is post 57 of worker 2, and
                // dividing by 1000 gives the worker back. It is a local of the loop body, so each
                // posted closure keeps its own number.
                int value = t * 1000 + i;
                h.Engine.Post(() => seen.Add((Environment.CurrentManagedThreadId, value)));
            }
        })).ToArray();
        foreach (Thread worker in workers)
        {
            worker.Start();
        }
        foreach (Thread worker in workers)
        {
            worker.Join();
        }
        // With the workers finished, an empty list proves that Post only queues. The plain List
        // needs no lock because the main thread alone adds to it, during the step.
        Assert.Empty(seen);
        h.Step();
        Assert.Equal(400, seen.Count);
        Assert.All(seen, s => Assert.Equal(h.Engine.MainThreadId, s.Thread));
        // Order is promised within one worker only; the four sequences may interleave in any way.
        for (int t = 0; t < 4; t++)
        {
            Assert.Equal(Enumerable.Range(t * 1000, 100), seen.Where(s => s.Value / 1000 == t).Select(s => s.Value));
        }
    }

    [Fact]
    public void AwaitResumesOnTheMainThreadDuringAFrame()
    {
        using var h = new EngineHarness();
        int? resumedOn = null;
        int resumedInFrame = -1;
        _ = Continue();
        h.StepUntil(() => resumedOn is not null, maxFrames: 500, sleepMs: 2);
        Assert.Equal(h.Engine.MainThreadId, resumedOn);
        Assert.True(resumedInFrame >= 1);

        async Task Continue()
        {
            // The sleep keeps the task unfinished when it is awaited. A finished task would let
            // the method run on at once, in frame 0, and the check for frame 1 or later would
            // fail.
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = GameTime.FrameCount;
        }
    }

    [Theory]
    [InlineData(false, new[] { "worker in frame 1" })]
    [InlineData(true, new[] { "main in frame 2", "worker in frame 2" })]
    public void WorkAWorkerPostsDuringAFrameRunsInItUnlessTheMainThreadPostedFirst(bool mainPostsFirst, string[] expected)
    {
        using var h = new EngineHarness();
        var ran = new List<string>();
        h.Engine.AddFrameHook(FrameStage.Input, () =>
        {
            if (GameTime.FrameCount != 1)
            {
                return;
            }
            // The main thread's post waits for frame 2, and the worker's later post must not
            // overtake it, so both run there in posting order. Without the first post, the
            // worker's runs in frame 1.
            if (mainPostsFirst)
            {
                h.Engine.Post(() => ran.Add($"main in frame {GameTime.FrameCount}"));
            }
            var worker = new Thread(() => h.Engine.Post(() => ran.Add($"worker in frame {GameTime.FrameCount}")));
            worker.Start();
            // Joining inside the hook makes sure the post is queued while frame 1 is still at its
            // Input stage.
            worker.Join();
        });
        h.Step(2);
        Assert.Equal(expected, ran);
    }

    [Fact]
    public void WorkersPostingWithoutEndDoNotHoldAFrame()
    {
        using var h = new EngineHarness();
        var frames = new List<int>();
        h.Engine.AddFrameHook(FrameStage.Input, () =>
        {
            if (GameTime.FrameCount == 1)
            {
                PostFromWorker();
            }
        });
        h.Step();
        // Each pass runs one action, which queues exactly one more, so frame 1 is recorded once
        // per allowed pass. The action left over runs in frame 2.
        Assert.Equal(Enumerable.Repeat(1, Engine.MaxCompletionPassesPerFrame), frames);
        h.Step();
        Assert.Equal(2, frames[^1]);

        // Each run posts the next from a worker, as a completion handler that starts another transfer would.
        void PostFromWorker()
        {
            var worker = new Thread(() => h.Engine.Post(() =>
            {
                frames.Add(GameTime.FrameCount);
                PostFromWorker();
            }));
            worker.Start();
            worker.Join();
        }
    }

    private sealed class WorkerOperation : PendingOperation
    {
        public void Finish() => Complete();
    }

    [Fact]
    public void TheWaitForTheNextFrameWakesRoutinesWhoseOperationAWorkerCompletedAndKeepsTheFrame()
    {
        using var h = new EngineHarness();
        Scenes.Define("First", () => new GameObject("first"));
        Scenes.Define("Second", () => new GameObject("second"));
        Scenes.Load("First");
        var host = new GameObject("host").AddComponent<RoutineHost>();
        // The host has to outlive the scene changes, or its routine would end before the operation
        // completes.
        EngineObject.KeepAcrossScenes(host.GameObject);
        var operation = new WorkerOperation();
        int resumedAt = -1;
        host.StartRoutine(Body());
        h.Step();

        var worker = new Thread(() => h.Engine.Post(operation.Finish));
        worker.Start();
        worker.Join();
        // No step runs here, so the routine can only resume through the wait. The frame count
        // stays 1, and the load of "Second" that the routine asks for stays pending until the next
        // step.
        h.Engine.WaitForNextFrame(TimeSpan.FromMilliseconds(20));
        Assert.Equal(1, resumedAt);
        Assert.Equal(1, GameTime.FrameCount);
        Assert.Equal("First", Scenes.Active.Name);
        h.Step();
        Assert.Equal("Second", Scenes.Active.Name);

        IEnumerator Body()
        {
            yield return operation;
            resumedAt = GameTime.FrameCount;
            Scenes.Load("Second");
        }
    }

    [Fact]
    public void TheWaitForTheNextFrameEndsWhileWorkersKeepPosting()
    {
        using var h = new EngineHarness();
        using var stop = new CancellationTokenSource();
        int ran = 0;
        var worker = new Thread(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                h.Engine.Post(() => ran++);
                Thread.Sleep(1);
            }
        });
        worker.Start();
        try
        {
            h.Engine.WaitForNextFrame(TimeSpan.FromMilliseconds(50));
        }
        finally
        {
            // Stopping in the finally block ends the worker even when the wait throws; otherwise
            // its loop would go on posting.
            stop.Cancel();
            worker.Join();
        }
        Assert.True(ran > 0, "what the worker posted meanwhile ran");
    }

    [Fact]
    public void WorkPostedByPostedWorkWaitsForTheNextFrame()
    {
        using var h = new EngineHarness();
        var frames = new List<int>();
        h.Engine.Post(() =>
        {
            frames.Add(GameTime.FrameCount);
            h.Engine.Post(() => frames.Add(GameTime.FrameCount));
        });
        h.Step(2);
        Assert.Equal([1, 2], frames);
    }
}

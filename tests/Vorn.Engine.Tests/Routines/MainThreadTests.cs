using VornEngine.App;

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
        Assert.Empty(seen);
        h.Step();
        Assert.Equal(400, seen.Count);
        Assert.All(seen, s => Assert.Equal(h.Engine.MainThreadId, s.Thread));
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
            await Task.Run(() => Thread.Sleep(10));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedInFrame = GameTime.FrameCount;
        }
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

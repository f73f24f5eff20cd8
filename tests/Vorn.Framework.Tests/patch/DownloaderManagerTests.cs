/*
 * Tests the queue of the download manager: six transfers run at once and the rest wait. A gated
 * server keeps requests open until the test releases them, which makes the number running certain
 * and not a matter of timing. Downloads are started through FileDownloader, and their ends come
 * back as Lua callbacks recorded by the rig while frames are stepped. The tests also follow the
 * Lua handles, which must be released whether a download finishes, is dropped, is refused or is
 * stopped.
 */
using System.Collections.Concurrent;
using System.Text;

namespace VornFramework.Tests;

public class DownloaderManagerTests
{
    /// <summary>A server that holds every request until the test releases its path.</summary>
    private sealed class GatedServer : IDisposable
    {
        private readonly ConcurrentDictionary<string, TaskCompletionSource> _gates = new();

        public GatedServer()
        {
            Server = new LoopbackHttpServer(async (context, token) =>
            {
                string path = context.Request.Url!.AbsolutePath;
                // Recorded before the wait, so Arrived counts requests that have started,
                // including those still held.
                Arrived.Enqueue(path);
                await Gate(path).Task.WaitAsync(token);
                // The body is the path itself, so a test can tell that each downloader received
                // its own file.
                byte[] body = Encoding.UTF8.GetBytes(path);
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body, token);
            });
        }

        public LoopbackHttpServer Server { get; }

        public ConcurrentQueue<string> Arrived { get; } = new();

        public void Release(string path) => Gate(path).TrySetResult();

        public void Dispose() => Server.Dispose();

        /// <summary>
        /// Whichever side comes first, request or release, creates the gate, so a release before
        /// the request isn't lost. Continuations run asynchronously so that Release doesn't run the
        /// server's answer on the test's thread.
        /// </summary>
        private TaskCompletionSource Gate(string path) =>
            _gates.GetOrAdd(path, _ => new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously));
    }

    [Fact]
    public void SevenHandedOverAtOnceRunSixAndTheSeventhStartsBeforeTheFirstOnesScriptHearsOfItsEnd()
    {
        using var rig = new DownloadRig();
        using var server = new GatedServer();
        FileDownloader[] downloaders = [.. Enumerable.Range(0, 7).Select(i => new FileDownloader(server.Server.BaseUrl + "f" + i))];

        foreach ((FileDownloader d, int i) in downloaders.Select((d, i) => (d, i)))
        {
            d.Download(rig.Callback("done" + i), null);
        }
        rig.StepUntil(() => server.Arrived.Count >= 6);
        // Ten more frames give a seventh request the chance to arrive, so the count of 6 below is
        // a limit and not just the moment of looking.
        rig.Harness.Step(10);

        Assert.Equal(6, server.Arrived.Count);
        Assert.Equal(6, rig.Manager.DownloadingCount);
        Assert.Equal(1, rig.Manager.WaitingCount);
        Assert.False(rig.Manager.IsDownloading(downloaders[6]));

        // Stays null if the callback never runs, and Assert.True fails on null as well as on
        // false.
        bool? seventhRunningWhenFirstHeard = null;
        rig.OnEvent = line =>
        {
            if (line.StartsWith("done0 ", StringComparison.Ordinal))
            {
                // Read inside the callback, because looking after the step couldn't tell whether
                // the free place was filled before or after the script was told.
                seventhRunningWhenFirstHeard = rig.Manager.IsDownloading(downloaders[6]);
            }
        };
        server.Release("/f0");
        rig.StepUntil(() => rig.EventsOf("done0").Length > 0);
        Assert.True(seventhRunningWhenFirstHeard);

        foreach (int i in Enumerable.Range(1, 6))
        {
            server.Release("/f" + i);
        }
        rig.StepUntil(() => Enumerable.Range(0, 7).All(i => rig.EventsOf("done" + i).Length > 0));
        // A few more frames would bring out a second completion, which the exact comparison of
        // events below would catch.
        rig.Harness.Step(3);

        Assert.All(Enumerable.Range(0, 7), i => Assert.Equal(["done" + i + " true"], rig.EventsOf("done" + i)));
        Assert.All(Enumerable.Range(0, 7), i => Assert.Equal("/f" + i, Encoding.UTF8.GetString(downloaders[i].GetBytes())));
        Assert.Equal(0, rig.Manager.DownloadingCount);
    }

    [Fact]
    public void RestartDropsTheWaitingOnesAndLetsTheRunningOnesFinishWithoutStartingMore()
    {
        using var rig = new DownloadRig();
        using var server = new GatedServer();
        FileDownloader[] downloaders = [.. Enumerable.Range(0, 8).Select(i => new FileDownloader(server.Server.BaseUrl + "f" + i))];
        // The handles are kept so that their release can be checked at the end.
        var handles = downloaders.Select((d, i) => (Complete: rig.Callback("done" + i), Progress: rig.Callback("progress" + i))).ToArray();
        foreach ((FileDownloader d, int i) in downloaders.Select((d, i) => (d, i)))
        {
            d.Download(handles[i].Complete, handles[i].Progress);
        }
        rig.StepUntil(() => server.Arrived.Count >= 6);

        // At this point 0 to 5 are running and 6 and 7 are waiting.
        rig.Manager.Restart();
        foreach (int i in Enumerable.Range(0, 8))
        {
            // The gates of 6 and 7 are opened too, so if they had been started they would finish
            // and be noticed.
            server.Release("/f" + i);
        }
        rig.StepUntil(() => Enumerable.Range(0, 6).All(i => rig.EventsOf("done" + i).Length > 0));
        rig.Harness.Step(10);

        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(["done" + i + " true"], rig.EventsOf("done" + i)));
        Assert.Empty(rig.EventsOf("done6"));
        Assert.Empty(rig.EventsOf("done7"));
        Assert.Equal(6, server.Arrived.Count);
        // Every handle is let go of: the finished ones after their call, the dropped ones at the restart.
        Assert.All(handles, h => Assert.False(h.Complete.IsAlive || h.Progress.IsAlive));

        // A dropped downloader is idle again and can be handed over anew.
        downloaders[6].Download(rig.Callback("again"), null);
        // No release is needed here, because the gate of /f6 was opened above and stays open.
        rig.StepUntil(() => rig.EventsOf("again").Length > 0);
        Assert.Equal(["again true"], rig.EventsOf("again"));
    }

    [Fact]
    public void ADownloaderWaitingOrRunningIsRefusedAndTheHandlesGivenAreReleased()
    {
        using var rig = new DownloadRig();
        using var server = new GatedServer();
        var downloader = new FileDownloader(server.Server.BaseUrl + "busy");
        downloader.Download(rig.Callback("done"), null);
        // Created outside the call so that the test still holds it after the exception and can ask
        // whether it is alive.
        var second = rig.Callback("second");

        var e = Assert.Throws<InvalidOperationException>(() => downloader.Download(second, null));

        Assert.Equal(DownloadMessages.Busy, e.Message);
        Assert.False(second.IsAlive);
        server.Release("/busy");
        rig.StepUntil(() => rig.EventsOf("done").Length > 0);
        // The refused call must leave the running download alone: it still completes, once, with
        // its own callback.
        Assert.Equal(["done true"], rig.EventsOf("done"));
    }

    [Fact]
    public void DestroyingTheManagerStopsItsTransfersAndReleasesEveryHandleWithoutACall()
    {
        using var rig = new DownloadRig();
        using var server = new GatedServer();
        var downloaders = Enumerable.Range(0, 7).Select(i => new FileDownloader(server.Server.BaseUrl + "f" + i)).ToArray();
        var handles = downloaders.Select((d, i) => rig.Callback("done" + i)).ToArray();
        foreach ((FileDownloader d, int i) in downloaders.Select((d, i) => (d, i)))
        {
            d.Download(handles[i], null);
        }
        rig.StepUntil(() => server.Arrived.Count >= 6);

        VornEngine.SceneGraph.EngineObject.DestroyNow(rig.Manager);
        foreach (int i in Enumerable.Range(0, 7))
        {
            // Released only after the manager is gone, so that a transfer that had survived could
            // finish and show up as an event during the 20 frames.
            server.Release("/f" + i);
        }
        rig.Harness.Step(20);

        Assert.Empty(rig.Events);
        // Covers all seven: the six that were running and the one still waiting.
        Assert.All(handles, h => Assert.False(h.IsAlive));
        Assert.Null(DownloaderManager.Instance);
    }
}

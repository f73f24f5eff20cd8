/*
 * Tests the file downloader from C#: retries, time-outs, the save path, the local copy and reuse
 * from a callback. A test sets up a DownloadRig and a server that counts its requests, runs a
 * download while stepping the engine, then compares recorded events, request count, bytes, files
 * and log lines. The request count tells a network transfer from a read of the local copy, and the
 * warning lines show how many attempts failed. The time-out default is static and thus shared
 * between downloaders, while other settings belong to one instance.
 */
using System.Text;
using VornEngine.IO;
using static VornFramework.Tests.DownloadRig;

namespace VornFramework.Tests;

public class FileDownloaderTests
{
    private static readonly byte[] s_body = Encoding.UTF8.GetBytes("the file's content");

    /// <summary>
    /// The fixed part of the warning for a failed attempt, up to the URL; counting lines that
    /// contain it counts the failed attempts.
    /// </summary>
    private const string FailedLine = "[Warning][Vorn][FileDownloader] Download file failed. URL: [";

    // A server that fails the first requests with one status, then answers with the body.
    [Theory]
    [InlineData(500, 2, 2, true, 3)]
    [InlineData(500, 9, 2, false, 3)]
    [InlineData(404, 9, 0, false, 1)]
    [InlineData(503, 1, 0, false, 1)]
    public void FailedTransfersAreRepeatedRetryTimesTimesAndTheScriptHearsOfTheEndOnce(
        int failStatus, int failures, int retryTimes, bool success, int attempts)
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        // With failures 2 and retryTimes 2, requests 0 and 1 fail and request 2 gets the body,
        // which makes 3 attempts. With failures 9 the same 3 attempts are used up and the download
        // fails.
        using var server = Server(n => n < failures ? (failStatus, Encoding.UTF8.GetBytes("no")) : Ok(s_body), requests);
        var downloader = new FileDownloader(server.BaseUrl + "file.bin") { retryTimes = retryTimes };
        var onComplete = rig.Callback("done");
        var onProgress = rig.Callback("progress");

        downloader.Download(onComplete, onProgress);
        rig.StepUntil(() => rig.EventsOf("done").Length > 0);
        // Further steps would reveal a late second callback or an extra request, which the exact
        // comparisons below would catch.
        rig.Harness.Step(5);

        Assert.Equal(["done " + success.ToString().ToLowerInvariant()], rig.EventsOf("done"));
        Assert.Equal(attempts, requests.Count);
        string[] failed = [.. Lines(VornLogLevel.WARN).Where(l => l.Contains(FailedLine, StringComparison.Ordinal))];
        // A successful download has one attempt that logs no failure, so 3 attempts give 2
        // warnings; when the download fails, the number of warnings equals the number of attempts.
        Assert.Equal(success ? attempts - 1 : attempts, failed.Length);
        Assert.All(failed, l => Assert.EndsWith($"{server.BaseUrl}file.bin], Error: HTTP/1.1 {failStatus} " +
            (failStatus switch { 404 => "Not Found", 500 => "Internal Server Error", _ => "Service Unavailable" }), l));
        // The error answer has the body "no", yet a failed download must give no bytes, so a
        // script can't take an error page for content.
        Assert.Equal(success ? s_body : [], downloader.GetBytes());
        Assert.Equal(retryTimes, downloader.maxRetryTimes);
        // connSid is a Unix time in milliseconds, so it must lie between one minute ago and now.
        Assert.InRange(downloader.connSid, DateTimeOffset.UtcNow.AddMinutes(-1).ToUnixTimeMilliseconds(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.NotEmpty(rig.EventsOf("progress"));
        // Both callbacks must be released once the download has ended, on failure as well as on
        // success; otherwise the script functions would stay referenced.
        Assert.False(onComplete.IsAlive);
        Assert.False(onProgress.IsAlive);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ATransferThatReceivesNothingForTheTimeOutFailsAndIsRetried(bool classDefault)
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        // The handler counts the request and then waits until its token is cancelled, so the
        // client gets no byte and just the time-out can end the attempt.
        using var server = new LoopbackHttpServer(async (context, token) =>
        {
            requests.Next();
            await Task.Delay(Timeout.Infinite, token);
        });
        if (classDefault)
        {
            // The class-wide default is set before the downloader is made, and the other case sets
            // the limit on the instance; both must lead to the same result.
            FileDownloader.SetDefaultTimeout(0.2f);
        }
        var downloader = new FileDownloader(server.BaseUrl + "stall") { retryTimes = 1 };
        if (!classDefault)
        {
            downloader.SetTimeout(0.2f);
        }

        rig.DownloadToEnd(downloader);

        Assert.Equal(["done false"], rig.EventsOf("done"));
        // One first attempt plus one retry, each ended by its own time-out of 0.2 seconds.
        Assert.Equal(2, requests.Count);
        string stalled = DownloadMessages.Format(DownloadMessages.StalledFormat, 0.2f);
        Assert.Equal(2, Lines(VornLogLevel.WARN).Count(l => l.EndsWith("], Error: " + stalled, StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void ATimeOutThatIsNotAFiniteCountOfSecondsIsRefused(float seconds)
    {
        using var rig = new DownloadRig();
        var downloader = new FileDownloader("http://127.0.0.1:1/x");

        Assert.Throws<ArgumentException>(() => downloader.SetTimeout(seconds));
        Assert.Throws<ArgumentException>(() => FileDownloader.SetDefaultTimeout(seconds));
        // A refused value must leave the default as it was. Because the default is static, this
        // also requires that a value set by another test has not lasted into this one.
        Assert.Equal(FileDownloader.InitialDefaultTimeout, FileDownloader.DefaultTimeout);
    }

    // The save path from a script is taken below the persistent data directory only while it stays
    // inside it once resolved; any other is refused before anything is read or written.
    [Theory]
    [InlineData("cache/a.bin", true)]
    [InlineData("cache/../b.bin", true)]
    [InlineData("../outside.bin", false)]
    [InlineData("cache/../../outside.bin", false)]
    [InlineData("ROOTED", false)]
    [InlineData(".", false)]
    public void ASavePathOutsideThePersistentFolderFailsTheDownloadWithAnErrorAndTouchesNothing(string savePath, bool allowed)
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        using var server = Server(_ => Ok(s_body), requests);
        string outside = Path.Combine(rig.Harness.Root, "outside.bin");
        // An absolute path is known at run time but attribute arguments must be constants, so the
        // word ROOTED marks the case and is replaced here.
        string given = savePath == "ROOTED" ? outside : savePath;
        var downloader = new FileDownloader(server.BaseUrl + "file.bin", given);

        rig.DownloadToEnd(downloader);

        Assert.Equal(["done " + allowed.ToString().ToLowerInvariant()], rig.EventsOf("done"));
        Assert.False(File.Exists(outside));
        if (allowed)
        {
            // GetFullPath folds "cache/../b.bin" to "b.bin" as text, so the check does not depend
            // on a cache folder being there.
            Assert.Equal(s_body, File.ReadAllBytes(Path.GetFullPath(rig.PersistentFile(given))));
            Assert.Equal(1, requests.Count);
        }
        else
        {
            // No request may reach the server, which shows that the path is checked before the
            // transfer starts.
            Assert.Equal(0, requests.Count);
            Assert.Empty(downloader.GetBytes());
            string error = DownloadMessages.Format(DownloadMessages.SavePathOutsideFormat, given, rig.Harness.PersistentPath, server.BaseUrl + "file.bin");
            // The message must quote the path as the caller gave it, not its resolved form,
            // together with the persistent folder and the URL.
            Assert.Contains(Lines(VornLogLevel.ERROR), l => l.EndsWith(error, StringComparison.Ordinal));
            // The search covers the whole root with its subfolders, so a copy written to some
            // other place below it is found as well.
            Assert.Empty(Directory.GetFiles(rig.Harness.Root, "*.bin", SearchOption.AllDirectories));
        }
    }

    [Fact]
    public void TheFirstDownloadLeavesALocalCopyThatTheNextReadsWithoutARequest()
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        using var server = Server(_ => Ok(s_body), requests);
        string url = server.BaseUrl + "file.bin";
        string copy = rig.PersistentFile(Path.Combine("cache", "copy.bin"));

        rig.DownloadToEnd(new FileDownloader(url, "cache/copy.bin"));
        // Taken between the two downloads: an unchanged write time at the end shows that the
        // second one read the copy without writing it again.
        DateTime written = File.GetLastWriteTimeUtc(copy);
        var second = new FileDownloader(url, "cache/copy.bin");
        // A callback with its own name keeps the second outcome apart from the "done" line of the
        // first download.
        var again = rig.Callback("again");
        second.Download(again, null);
        rig.StepUntil(() => rig.EventsOf("again").Length > 0);

        Assert.Equal(["done true"], rig.EventsOf("done"));
        Assert.Equal(["again true"], rig.EventsOf("again"));
        Assert.Equal(1, requests.Count);
        Assert.Equal(s_body, second.GetBytes());
        Assert.Equal(s_body, File.ReadAllBytes(copy));
        Assert.Equal(written, File.GetLastWriteTimeUtc(copy));
        // The copy must be alone in its folder, so no temporary from writing it may remain.
        Assert.Equal(["copy.bin"], Directory.GetFiles(Path.GetDirectoryName(copy)!).Select(Path.GetFileName));
        string[] info = [.. Lines(VornLogLevel.INFO)];
        Assert.Contains(info, l => l.EndsWith("[FileDownloader] Download file: " + url, StringComparison.Ordinal));
        Assert.Contains(info, l => l.EndsWith("[FileDownloader] Local file from local: copy.bin", StringComparison.Ordinal));
    }

    [Fact]
    public void ALocalCopyThatExistsIsServedWhateverTheServerHolds()
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        using var server = Server(_ => Ok(s_body), requests);
        string copy = rig.PersistentFile(Path.Combine("cache", "old.bin"));
        Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
        File.WriteAllText(copy, "older content");
        var downloader = new FileDownloader(server.BaseUrl + "file.bin", "cache/old.bin");

        // The copy has to exist before this call: GetURL then names the local file even though no
        // download has started.
        Assert.Equal("file://" + copy, downloader.GetURL());
        rig.DownloadToEnd(downloader);

        Assert.Equal(["done true"], rig.EventsOf("done"));
        Assert.Equal(0, requests.Count);
        Assert.Equal("older content", Encoding.UTF8.GetString(downloader.GetBytes()));
        downloader.Destroy();
        // Destroy drops the bytes and leaves an empty array, not null.
        Assert.Empty(downloader.GetBytes());
    }

    // A local copy that cannot be written (its folder is a file, or the download failed) leaves no
    // file and no half-written temporary beside it; a failed write does not change the outcome.
    [Theory]
    [InlineData(200, true)]
    [InlineData(500, false)]
    public void ACopyThatCannotOrMustNotBeWrittenLeavesNothingBehind(int status, bool success)
    {
        using var rig = new DownloadRig();
        using var server = Server(_ => (status, s_body), new Counter());
        Directory.CreateDirectory(rig.Harness.PersistentPath);
        File.WriteAllText(rig.PersistentFile("blocker"), "a file where a folder would go");
        // With status 200 the parent "folder" is the blocker file, so the copy can't be written
        // and the download still succeeds. With status 500 the path could be written, but a failed
        // answer must not be stored.
        string savePath = status == 200 ? "blocker/copy.bin" : "cache/copy.bin";
        var downloader = new FileDownloader(server.BaseUrl + "file.bin", savePath);

        rig.DownloadToEnd(downloader);

        Assert.Equal(["done " + success.ToString().ToLowerInvariant()], rig.EventsOf("done"));
        Assert.Equal(success ? s_body : [], downloader.GetBytes());
        Assert.False(File.Exists(rig.PersistentFile(savePath)));
        Assert.Equal("a file where a folder would go", File.ReadAllText(rig.PersistentFile("blocker")));
        // Searches for leftovers by the suffix of temporary names, through the subfolders too.
        Assert.Empty(Directory.GetFiles(rig.Harness.PersistentPath, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories));
    }

    [Fact]
    public void AScriptMayHandTheDownloaderOverAgainFromItsCompletionCallback()
    {
        using var rig = new DownloadRig();
        var requests = new Counter();
        using var server = Server(n => Ok(Encoding.UTF8.GetBytes("body" + n)), requests);
        var downloader = new FileDownloader(server.BaseUrl + "file.bin");
        var second = rig.Callback("second");
        rig.OnEvent = line =>
        {
            // The test on the line keeps the "second true" event from starting a third download.
            if (line == "done true")
            {
                downloader.Download(second, null);
            }
        };

        rig.DownloadToEnd(downloader);
        rig.StepUntil(() => rig.EventsOf("second").Length > 0);

        Assert.Equal(["second true"], rig.EventsOf("second"));
        // Requests count from 0, so "body1" is the answer to the second one; the bytes of the
        // first download must have been replaced.
        Assert.Equal("body1", Encoding.UTF8.GetString(downloader.GetBytes()));
        Assert.False(second.IsAlive);
    }
}

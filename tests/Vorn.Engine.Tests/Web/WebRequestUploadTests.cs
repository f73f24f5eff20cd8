/*
 * Sends uploads from the engine's web requests to servers on the loopback interface and checks
 * progress, status and error text. A test sends its request, then steps the harness frame by frame
 * until the request is done. Two tests stop the server mid-body: the handler sets paused after the
 * first MiB and waits on resume, which the test thread sets once it has inspected or changed what
 * lies between. WriteFile makes the file to send, and ReadAsync feeds the received body into a
 * hash.
 */
using System.Security.Cryptography;
using VornEngine.Tests.Infrastructure;
using VornEngine.Web;

namespace VornEngine.Tests.Web;

public class WebRequestUploadTests
{
    /// <summary>
    /// Bounds a wait together with SleepMs: 3000 frames of 5 ms are about 15 s, well above the 1 s
    /// limits that the timeout test sets.
    /// </summary>
    private const int MaxFrames = 3000;
    private const int SleepMs = 5;

    // Bigger than what loopback socket buffers take in, so a server that stops reading holds the
    // sender mid-file.
    private const int LargeFileBytes = 24 * 1024 * 1024;

    [Fact]
    public void PutFileStreamsEveryByteAndReportsProgressWhileTheServerReads()
    {
        using var h = new EngineHarness();
        string path = WriteFile(h, LargeFileBytes);
        // Continuations run asynchronously so that SetResult returns at once. Otherwise
        // resume.SetResult could run the server's handler inline on the test thread, which has to
        // go on stepping frames.
        var paused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        byte[]? received = null;
        string? method = null;
        using var server = new LoopbackHttpServer(async (context, token) =>
        {
            method = context.Request.HttpMethod;
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await ReadAsync(context.Request.InputStream, md5, 1024 * 1024, token);
            paused.SetResult();
            // The token ends this wait when it is cancelled, so the handler does not depend on the
            // test reaching resume.
            await resume.Task.WaitAsync(token);
            await ReadAsync(context.Request.InputStream, md5, long.MaxValue, token);
            // One hash object took both reads, so the digest covers the body from its first byte
            // to its last.
            received = md5.GetHashAndReset();
            context.Response.StatusCode = 201;
        });

        var request = WebRequest.PutFile(server.BaseUrl + "shot.bin", path).Send();
        h.StepUntil(() => paused.Task.IsCompleted, MaxFrames, SleepMs);
        h.Step();

        Assert.Equal(LargeFileBytes, request.UploadTotalBytes);
        // The server has taken only 1 MiB, about 0.04 of the file, and the socket buffers can't
        // hold the rest, so the count must lie strictly between nothing and everything.
        Assert.InRange(request.UploadedBytes, 1, LargeFileBytes - 1);
        Assert.InRange(request.UploadProgress, 0.01f, 0.99f);
        Assert.False(request.IsDone);

        resume.SetResult();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);
        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal(201, request.StatusCode);
        Assert.Equal("PUT", method);
        Assert.Equal(LargeFileBytes, request.UploadedBytes);
        Assert.Equal(1f, request.UploadProgress);
        // Equal counts alone would not show chunks that were swapped or damaged; the digest does.
        Assert.Equal(MD5.HashData(File.ReadAllBytes(path)), received);
        Assert.Equal(LargeFileBytes.ToString(System.Globalization.CultureInfo.InvariantCulture),
            Assert.Single(server.ReceivedHeaders)["Content-Length"]);
    }

    [Fact]
    public void AFileThatLosesItsContentMidUploadFailsTheRequest()
    {
        using var h = new EngineHarness();
        string path = WriteFile(h, LargeFileBytes);
        var paused = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        var resume = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (context, token) =>
        {
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await ReadAsync(context.Request.InputStream, md5, 1024 * 1024, token);
            paused.SetResult();
            await resume.Task.WaitAsync(token);
            await ReadAsync(context.Request.InputStream, md5, long.MaxValue, token);
        });

        var request = WebRequest.PutFile(server.BaseUrl, path).Send();
        h.StepUntil(() => paused.Task.IsCompleted, MaxFrames, SleepMs);
        // The sender has read past the start; with the file emptied, its next read finds the end.
        using (var truncate = new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete))
        {
            // The sender still has the file open, so this handle shares reading, writing and
            // deleting. Emptying the file in place keeps the sender on the same file, which a
            // delete and rewrite would not.
            truncate.SetLength(0);
        }
        // Resume comes only after the truncation; the other way round, the sender could read the
        // whole file first and the request would succeed.
        resume.SetResult();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);

        Assert.False(request.IsSuccess);
        // The total is the length at the start, 24 * 1024 * 1024, though the file is now empty.
        // The count sent is left open because it depends on how much the buffers took.
        Assert.Matches(@"^The file .*shot\.bin changed while it was being sent: it ended after \d+ of 25165824 bytes$", request.Error);
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("connect")]
    public void AServerThatGoesQuietIsCutByTheMatchingLimit(string limit)
    {
        using var h = new EngineHarness();
        using var server = new RawTcpServer(async (stream, token) =>
        {
            await RawTcpServer.ReadRequestHeadAsync(stream, token);
            await Task.Delay(Timeout.Infinite, token);
        });

        // Both limits are 1 s, so only the error text tells which one cut the request. The PUT
        // gets its 1000 bytes under way and then stalls; the GET has no body to send and gets
        // nothing back.
        WebRequest request = limit == "idle" ? WebRequest.Put(server.BaseUrl, new byte[1000]) : WebRequest.Get(server.BaseUrl);
        request.ConnectTimeout = TimeSpan.FromSeconds(1);
        request.IdleTimeout = TimeSpan.FromSeconds(1);
        request.Send();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);

        Assert.Equal(limit == "idle" ? "Transfer stalled: no data sent or received for 1 s" : "Connection timeout: the request did not get under way within 1 s",
            request.Error);
        // No response head ever arrived, so there is no status to report.
        Assert.Equal(0, request.StatusCode);
    }

    [Fact]
    public void AServerThatClosesBeforeTheBodyIsSentFailsTheRequest()
    {
        using var h = new EngineHarness();
        // The handler returns once it has read the head, which leaves the body unread. The file
        // has to be large, or the buffers could take all of it before the close shows.
        using var server = new RawTcpServer(RawTcpServer.ReadRequestHeadAsync);
        string path = WriteFile(h, LargeFileBytes);

        var request = WebRequest.PutFile(server.BaseUrl, path).Send();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);

        Assert.False(request.IsSuccess);
        Assert.NotNull(request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.True(request.UploadProgress < 1f);
    }

    [Theory]
    [InlineData("missing")]
    [InlineData("file url")]
    public void ABodyThatCannotBeSentEndsWithAnError(string what)
    {
        // Neither case starts a server: the expected errors name the file or the URL, not a failed
        // connection.
        using var h = new EngineHarness();
        string missing = Path.Combine(h.Root, "gone.bin");
        WebRequest request = what == "missing"
            ? WebRequest.PutFile("http://127.0.0.1:9/x", missing)
            : WebRequest.Put("file://" + missing, [1, 2, 3]);
        request.Send();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);

        Assert.Equal(what == "missing" ? $"File not found: {missing}" : $"A PUT request needs an http:// or https:// URL, not \"file://{missing}\"",
            request.Error);
        Assert.Equal(0f, request.UploadProgress);
    }

    [Fact]
    public void AnEmptyBodyCountsAsWhollySent()
    {
        using var h = new EngineHarness();
        using var server = LoopbackHttpServer.Respond(200, []);

        var request = WebRequest.Put(server.BaseUrl, []).Send();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);

        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal(0, request.UploadTotalBytes);
        // Zero bytes sent of zero has no quotient, so a finished empty upload must read as 1,
        // unlike the failed requests above, which stay at 0.
        Assert.Equal(1f, request.UploadProgress);
    }

    /// <summary>
    /// The fixed seed gives the same bytes in each run. The name shot.bin is part of the error
    /// pattern checked above, and a second call in one harness overwrites the first file.
    /// </summary>
    private static string WriteFile(EngineHarness h, int length)
    {
        string path = Path.Combine(h.Root, "shot.bin");
        byte[] bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Hashes up to the given number of bytes and leaves the rest in the stream for a later call.
    /// It returns early, without an error, when the body ends first.
    /// </summary>
    private static async Task ReadAsync(Stream body, IncrementalHash md5, long most, CancellationToken token)
    {
        byte[] chunk = new byte[64 * 1024];
        long read = 0;
        while (read < most)
        {
            // The minimum is taken as a long before the cast, so long.MaxValue can't overflow: the
            // result is at most 65536. Near the limit the request shrinks, so no byte past it is
            // consumed.
            int n = await body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(chunk.Length, most - read)), token);
            if (n == 0)
            {
                return;
            }
            md5.AppendData(chunk, 0, n);
            read += n;
        }
    }
}

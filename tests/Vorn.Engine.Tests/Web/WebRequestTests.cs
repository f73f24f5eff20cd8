/*
 * Exercises WebRequest end to end against loopback servers and local files while the test steps
 * the engine itself. A request is configured, sent on the main thread, and then finishes during a
 * stepped frame, so tests must keep stepping until IsDone. DownloadedBytes can advance between
 * frames, which lets tests catch a transfer halfway. LoopbackHttpServer gives well-formed answers,
 * while RawTcpServer writes the response by hand for stalls, cut-off bodies and endless streams.
 * Run covers the plain send-and-wait path; tests that act during a transfer call Send and
 * StepUntil themselves.
 */
using System.Collections;
using System.Text;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;
using VornEngine.Values;
using VornEngine.Web;

namespace VornEngine.Tests.Web;

public class WebRequestTests
{
    /// <summary>
    /// 3000 frames with pauses of 5 ms allow about 15 seconds, the same patience as s_bound, which
    /// limits the waits that step no frames.
    /// </summary>
    private const int MaxFrames = 3000;
    private const int SleepMs = 5;
    private static readonly TimeSpan s_bound = TimeSpan.FromSeconds(15);

    /// <summary>
    /// The server sends the body in two halves and waits between them, so the state in the middle
    /// of the transfer can be checked without racing the network.
    /// </summary>
    [Fact]
    public void OkDeliversBodyHeadersAndProgressAsTheBodyArrives()
    {
        using var h = new EngineHarness();
        // The byte order mark must survive in Bytes but be absent from Text. With it the body is 3
        // + 6000 + 7 = 6010 bytes, since é takes two bytes in UTF-8.
        byte[] bom = [0xEF, 0xBB, 0xBF];
        string text = new string('a', 6000) + " héllo";
        byte[] body = [.. bom, .. Encoding.UTF8.GetBytes(text)];
        int half = body.Length / 2;
        // Without asynchronous continuations, SetResult could run the rest of the server handler
        // inline on the test thread, which is the engine's main thread.
        var rest = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (context, token) =>
        {
            context.Response.ContentType = "text/plain; charset=utf-8";
            context.Response.AddHeader("X-Vorn-Test", "yes");
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body.AsMemory(0, half), token);
            await context.Response.OutputStream.FlushAsync(token);
            // Nothing more is sent until the test has looked at the first half, so DownloadedBytes
            // stays at exactly half for as long as the checks take.
            await rest.Task.WaitAsync(token);
            await context.Response.OutputStream.WriteAsync(body.AsMemory(half), token);
        });

        var request = WebRequest.Get(server.BaseUrl + "greeting.txt");
        request.SetRequestHeader("X-Client", "vorn");
        // Send returns the request itself, which is what allows the chained Get(...).Send() used
        // in other tests.
        Assert.Same(request, request.Send());

        h.StepUntil(() => request.DownloadedBytes == half, MaxFrames, SleepMs);
        Assert.False(request.IsDone);
        Assert.Equal(body.Length, request.ExpectedBytes);
        // Progress is received over announced bytes, here 3005 / 6010 = 0.5; it needs the
        // Content-Length set by the handler.
        Assert.Equal((float)half / body.Length, request.Progress, 0.001f);

        rest.SetResult();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);
        Assert.True(request.IsSuccess);
        Assert.Null(request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(text, request.Text);
        Assert.Equal(body.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.Progress);
        // The lookup ignores case: the server sent X-Vorn-Test. A header that is absent gives null
        // rather than an exception.
        Assert.Equal("yes", request.GetResponseHeader("x-vorn-test"));
        Assert.Equal("text/plain; charset=utf-8", request.ResponseHeaders["Content-Type"]);
        Assert.Null(request.GetResponseHeader("X-Absent"));
        Assert.Equal("vorn", Assert.Single(server.ReceivedHeaders)["X-Client"]);
    }

    /// <summary>
    /// An HTTP error status fails the request but keeps the body, unlike a broken transfer, so the
    /// server's explanation stays readable. 204 counts as success with an empty body, and progress
    /// still ends at 1 although there were no bytes to count.
    /// </summary>
    [Theory]
    [InlineData(404, "HTTP/1.1 404 Not Found")]
    [InlineData(500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData(204, null)]
    public void StatusDecidesSuccessAndFailuresKeepTheirBody(int status, string? error)
    {
        using var h = new EngineHarness();
        byte[] body = status == 204 ? [] : "why it failed"u8.ToArray();
        using var server = LoopbackHttpServer.Respond(status, body);

        var request = Run(h, WebRequest.Get(server.BaseUrl));

        Assert.Equal(status, request.StatusCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(error is null, request.IsSuccess);
        Assert.Equal(body, request.Bytes);
        Assert.Equal(1f, request.Progress);
    }

    /// <summary>
    /// Covers a stall before the headers and one in the middle of the body. In the second case the
    /// status 200 has already arrived and is kept, while the four body bytes "some" are discarded
    /// because 100 were promised.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TimeoutEndsARequestTheServerStallsOn(bool headersFirst)
    {
        using var h = new EngineHarness();
        using var server = new RawTcpServer(async (stream, token) =>
        {
            await RawTcpServer.ReadRequestHeadAsync(stream, token);
            if (headersFirst)
            {
                await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 100\r\n\r\nsome", token);
            }
            // The handler stays here without closing the connection, so the client's own timeout
            // has to end the request.
            await Task.Delay(Timeout.Infinite, token);
        });

        var request = WebRequest.Get(server.BaseUrl);
        request.Timeout = 1;
        Run(h, request);

        Assert.Equal(WebRequestErrors.RequestTimeout, request.Error);
        Assert.Equal(headersFirst ? 200 : 0, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Fact]
    public void RefusedConnectionIsReportedAsConnectFailure()
    {
        using var h = new EngineHarness();
        // A port with no listener makes the connection attempt fail at once. The text after the
        // prefix is left unchecked, and status 0 means that no HTTP answer came.
        int port = LoopbackHttpServer.FreePort();

        var request = Run(h, WebRequest.Get($"http://127.0.0.1:{port}/"));

        Assert.StartsWith(WebRequestErrors.CannotConnect + ": ", request.Error);
        Assert.Equal(0, request.StatusCode);
        Assert.False(request.IsSuccess);
    }

    [Theory]
    [InlineData("Content-Length: 1000", "received 100 of 1000 bytes")]
    [InlineData("Transfer-Encoding: chunked", "received 100 bytes")]
    public void ServerClosingMidBodyIsAFailureWithoutPartialBytes(string framing, string received)
    {
        using var h = new EngineHarness();
        // 3e8 is hexadecimal for 1000: the chunk promises 1000 bytes and only 100 follow. A
        // chunked body announces no total, which is why the expected message for that case has no
        // "of 1000".
        string chunkHead = framing.StartsWith("Transfer", StringComparison.Ordinal) ? "3e8\r\n" : "";
        using var server = new RawTcpServer(async (stream, token) =>
        {
            await RawTcpServer.ReadRequestHeadAsync(stream, token);
            await RawTcpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\n{framing}\r\n\r\n{chunkHead}{new string('x', 100)}", token);
        });

        var request = Run(h, WebRequest.Get(server.BaseUrl));

        Assert.Equal($"{WebRequestErrors.ConnectionClosed}: {received}", request.Error);
        Assert.Equal(200, request.StatusCode);
        Assert.Empty(request.Bytes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void LocalFileIsReadByUrlOrPath(bool asUrl)
    {
        using var h = new EngineHarness();
        // The spaces in folder and file name become %20 in the URL form, so that case also proves
        // that the path is unescaped before the file is opened.
        string path = Path.Combine(h.Root, "sub dir", "a b.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, "local ✓");

        var request = Run(h, WebRequest.Get(asUrl ? new Uri(path).AbsoluteUri : path));

        Assert.True(request.IsSuccess, request.Error);
        Assert.Equal("local ✓", request.Text);
        // Sizes are in bytes, not characters: "local ✓" has 7 characters but takes 9 bytes in
        // UTF-8. The status stays 0 because a file read has no HTTP answer.
        Assert.Equal(new FileInfo(path).Length, request.ExpectedBytes);
        Assert.Equal(request.ExpectedBytes, request.DownloadedBytes);
        Assert.Equal(0, request.StatusCode);
    }

    [Theory]
    [InlineData(true, "missing.txt")]
    [InlineData(false, "missing.txt")]
    [InlineData(false, "no such folder/missing.txt")]
    public void MissingFileNamesThePath(bool asUrl, string relative)
    {
        using var h = new EngineHarness();
        string path = Path.Combine(h.Root, relative);

        var request = Run(h, WebRequest.Get(asUrl ? new Uri(path).AbsoluteUri : path));

        // The message holds the plain path even when a file URL was given, and a missing folder
        // reads the same as a missing file.
        Assert.Equal(WebRequestErrors.Format(WebRequestErrors.FileNotFoundFormat, path), request.Error);
        Assert.Empty(request.Bytes);
    }

    /// <summary>
    /// The limit has to hold in three situations: a length announced up front as 1000 against a
    /// limit of 100, a stream that never states its length, and a local file of 1000 bytes.
    /// </summary>
    [Theory]
    [InlineData("announced")]
    [InlineData("endless")]
    [InlineData("file")]
    public void BodyOverTheLimitFailsAndReadingStops(string source)
    {
        using var h = new EngineHarness();
        const int limit = 100;
        using var clientStopped = new ManualResetEventSlim();
        using var announced = LoopbackHttpServer.Respond(200, new byte[1000]);
        using var endless = new RawTcpServer(async (stream, token) =>
        {
            try
            {
                await RawTcpServer.ReadRequestHeadAsync(stream, token);
                // With neither Content-Length nor chunked framing the body lasts until the
                // connection closes, so counting received bytes is the only way to notice that the
                // limit is passed.
                await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n", token);
                byte[] chunk = new byte[16 * 1024];
                while (true)
                {
                    await stream.WriteAsync(chunk, token);
                }
            }
            finally
            {
                // The write loop has no exit of its own; it ends when a write fails or the token
                // is cancelled, and the finally block reports either one.
                clientStopped.Set();
            }
        });
        string file = Path.Combine(h.Root, "big.bin");
        File.WriteAllBytes(file, new byte[1000]);
        string url = source switch
        {
            "announced" => announced.BaseUrl,
            "endless" => endless.BaseUrl,
            _ => file,
        };

        var request = WebRequest.Get(url);
        request.MaxBodyBytes = limit;
        Run(h, request);

        Assert.Equal(WebRequestErrors.Format(WebRequestErrors.BodyTooLongFormat, limit), request.Error);
        Assert.Empty(request.Bytes);
        Assert.True(request.DownloadedBytes <= limit);
        if (source == "endless")
        {
            // The server is disposed only when the method ends, after this wait, so the signal has
            // to come from the client dropping the connection and not from the test's own cleanup.
            Assert.True(clientStopped.Wait(s_bound), "the client kept reading the endless body");
        }
    }

    /// <summary>
    /// The target already holds an older file. Success replaces it, even with an empty body, while
    /// every failure listed here must leave its old bytes untouched.
    /// </summary>
    [Theory]
    [InlineData("ok")]
    [InlineData("empty")]
    [InlineData("404")]
    [InlineData("closed mid-body")]
    [InlineData("over the limit")]
    public void BodyFileTakesItsNameOnlyWhenTheRequestSucceeds(string outcome)
    {
        using var h = new EngineHarness();
        byte[] body = new byte[200_000];
        Random.Shared.NextBytes(body);
        using var server = new RawTcpServer(async (stream, token) =>
        {
            await RawTcpServer.ReadRequestHeadAsync(stream, token);
            switch (outcome)
            {
                case "404":
                    await RawTcpServer.WriteAsync(stream, "HTTP/1.1 404 Not Found\r\nContent-Length: 4\r\n\r\nnope", token);
                    break;
                case "empty":
                    await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 0\r\n\r\n", token);
                    break;
                default:
                    await RawTcpServer.WriteAsync(stream, $"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\n\r\n", token);
                    // The cut-off case sends 100,000 of the 200,000 announced bytes and then
                    // returns, leaving the body incomplete.
                    await stream.WriteAsync(body.AsMemory(0, outcome == "closed mid-body" ? body.Length / 2 : body.Length), token);
                    break;
            }
        });
        string folder = Path.Combine(h.Root, "downloads");
        Directory.CreateDirectory(folder);
        string target = Path.Combine(folder, "bundle.bin");
        File.WriteAllBytes(target, [7, 7, 7]);

        var request = WebRequest.Get(server.BaseUrl);
        request.BodyFile = target;
        request.HashBody = true;
        // One byte less than the body, 199,999, is the tightest limit that must fail; 0 means no
        // limit.
        request.MaxBodyBytes = outcome == "over the limit" ? body.Length - 1 : 0;
        Run(h, request);

        byte[] expected = outcome switch
        {
            "ok" => body,
            "empty" => [],
            _ => [7, 7, 7],
        };
        bool succeeds = outcome is "ok" or "empty";
        Assert.Equal(succeeds, request.IsSuccess);
        Assert.Equal(expected, File.ReadAllBytes(target));
        // A failed request reports the zero hash, so a hash of partial data is never mistaken for
        // that of the file on disk.
        Assert.Equal(succeeds ? Hash128.ComputeMD5(expected) : Hash128.Zero, request.BodyMD5);
        // The body went to the file, so Bytes stays empty on success as well.
        Assert.Empty(request.Bytes);
        // Listing the folder shows that no temporary or partial file is left beside the target,
        // whatever the outcome.
        Assert.Equal([target], Directory.GetFiles(folder));
    }

    /// <summary>
    /// The limit is inclusive: 1000 bytes pass a limit of 1000 and fail at 999, while 0 switches
    /// the check off. Chunked sending hides the length, which ExpectedBytes reports as -1.
    /// </summary>
    [Theory]
    [InlineData(999, false)]
    [InlineData(1000, true)]
    [InlineData(0, true)]
    public void LimitOnAnUnannouncedBodyCountsEveryByte(long limit, bool succeeds)
    {
        using var h = new EngineHarness();
        byte[] body = new byte[1000];
        Random.Shared.NextBytes(body);
        using var server = new LoopbackHttpServer(async (context, token) =>
        {
            context.Response.SendChunked = true;
            await context.Response.OutputStream.WriteAsync(body, token);
        });

        var request = WebRequest.Get(server.BaseUrl);
        request.MaxBodyBytes = limit;
        Run(h, request);

        Assert.Equal(-1, request.ExpectedBytes);
        Assert.Equal(succeeds, request.IsSuccess);
        Assert.Equal(succeeds ? body : [], request.Bytes);
    }

    /// <summary>
    /// All three ways must close the connection, but they differ in what the request reports: an
    /// abort completes it once with an error, while disposal leaves it unfinished and raises no
    /// Completed.
    /// </summary>
    [Theory]
    [InlineData("abort")]
    [InlineData("abort from another thread")]
    [InlineData("dispose")]
    public void AbortOrDisposeDuringTransferReleasesTheConnection(string how)
    {
        using var h = new EngineHarness();
        using var peerClosed = new ManualResetEventSlim();
        using var server = new RawTcpServer(async (stream, token) =>
        {
            await RawTcpServer.ReadRequestHeadAsync(stream, token);
            await RawTcpServer.WriteAsync(stream, "HTTP/1.1 200 OK\r\nContent-Length: 1000\r\n\r\n0123456789", token);
            await RawTcpServer.WaitForPeerCloseAsync(stream, token);
            peerClosed.Set();
        });
        var request = WebRequest.Get(server.BaseUrl).Send();
        int completions = 0;
        // Subscribing after Send loses nothing, because completion waits for a frame and none has
        // been stepped yet.
        request.Completed += _ => completions++;
        h.StepUntil(() => request.DownloadedBytes == 10, MaxFrames, SleepMs);

        switch (how)
        {
            case "abort":
                request.Abort();
                // On the main thread Abort finishes the request before returning. From another
                // thread, IsDone is checked only after frames have been stepped.
                Assert.True(request.IsDone);
                break;
            case "abort from another thread":
                Assert.Null(OnOtherThread(request.Abort));
                break;
            default:
                request.Dispose();
                break;
        }
        // No frame is stepped during this wait, so the connection has to close without the
        // engine's help.
        Assert.True(peerClosed.Wait(s_bound), "the connection stayed open");
        // Gives a late result from the worker time to arrive; it must neither raise Completed a
        // second time nor revive a disposed request.
        StepWithPauses(h, 20);

        if (how == "dispose")
        {
            Assert.False(request.IsDone);
            Assert.Equal(0, completions);
        }
        else
        {
            Assert.True(request.IsDone);
            Assert.Equal(1, completions);
            Assert.Equal(WebRequestErrors.RequestAborted, request.Error);
            // The server did answer 200 before the abort, but an aborted request reports neither
            // that status nor the 10 bytes received.
            Assert.Equal(0, request.StatusCode);
            Assert.Empty(request.Bytes);
        }
        Assert.DoesNotContain(h.Log, entry => entry.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public void ResultsAppearOnlyInAFrameOnTheMainThread()
    {
        using var h = new EngineHarness();
        using var server = LoopbackHttpServer.Respond(200, "ready"u8.ToArray());
        var request = WebRequest.Get(server.BaseUrl).Send();
        int? completedOn = null;
        bool completedInFrame = false;
        // The handler records the thread and whether a frame is running, as both can be observed
        // only at the moment of the call.
        request.Completed += _ =>
        {
            completedOn = Environment.CurrentManagedThreadId;
            completedInFrame = h.Engine.IsInFrame;
        };

        // The worker has the whole body; give it time to publish, as it would if it (wrongly) did so itself.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 5, s_bound));
        // No frame is stepped here, so the results must stay hidden even though all 5 bytes have
        // been received.
        Thread.Sleep(100);
        Assert.False(request.IsDone);
        Assert.Equal(0, request.StatusCode);
        Assert.Empty(request.Bytes);
        Assert.Null(completedOn);

        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);
        Assert.Equal(h.Engine.MainThreadId, completedOn);
        Assert.True(completedInFrame);
        Assert.Equal("ready", request.Text);
    }

    [Fact]
    public void RoutineWaitingOnTheRequestResumesWithTheResults()
    {
        using var h = new EngineHarness();
        using var server = LoopbackHttpServer.Respond(200, "for the routine"u8.ToArray());
        var fetcher = new GameObject("fetcher").AddComponent<Fetcher>();

        // StartRoutine runs the routine up to its first yield before returning; the next lines
        // rely on this when they use Request without stepping a frame.
        fetcher.Fetch(server.BaseUrl);
        int completedFrame = -1;
        fetcher.Request!.Completed += _ => completedFrame = GameTime.FrameCount;
        h.StepUntil(() => fetcher.ResumedFrame >= 0, MaxFrames, SleepMs);

        Assert.Equal("for the routine", fetcher.TextSeen);
        // The routine may resume in the frame that completes the request or in the one after, but
        // no later.
        Assert.InRange(fetcher.ResumedFrame - completedFrame, 0, 1);
    }

    /// <summary>
    /// The request outlives the engine that sent it. Its answer arrives while a second engine is
    /// running, which must neither complete the request nor log an error for it.
    /// </summary>
    [Fact]
    public void EngineEndedDuringTransferDropsTheResultQuietly()
    {
        var answer = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var server = new LoopbackHttpServer(async (context, token) =>
        {
            await answer.Task.WaitAsync(token);
            context.Response.ContentLength64 = 4;
            await context.Response.OutputStream.WriteAsync("late"u8.ToArray(), token);
        });
        WebRequest request;
        using (var first = new EngineHarness())
        {
            request = WebRequest.Get(server.BaseUrl).Send();
            first.Step();
        }

        // Released only after the first engine is disposed, so the body is certain to arrive too
        // late for it.
        answer.SetResult();
        using var second = new EngineHarness();
        // The transfer itself still runs to its end and counts its 4 bytes; without this wait, the
        // check below could pass merely because nothing had arrived.
        Assert.True(SpinWait.SpinUntil(() => request.DownloadedBytes == 4, s_bound));
        StepWithPauses(second, 20);

        Assert.False(request.IsDone);
        Assert.DoesNotContain(second.Log, entry => entry.StartsWith("Error", StringComparison.Ordinal));
    }

    /// <summary>
    /// Bad URLs and unsuitable headers are not thrown by Get, SetRequestHeader or Send; they end
    /// the request with an error, so callers handle them like any other failed fetch.
    /// </summary>
    [Theory]
    [InlineData("", null, WebRequestErrors.UrlEmpty)]
    [InlineData("http://bad host/x", null, "\"http://bad host/x\" is not a valid URL")]
    [InlineData("ftp://127.0.0.1/x", null, "Unsupported URL scheme \"ftp\" in \"ftp://127.0.0.1/x\"; expected http://, https://, file:// or a file path")]
    [InlineData("http://127.0.0.1:9/", "Content-Type", "Request header \"Content-Type\" describes a request body, and a GET request has none")]
    public void UnfetchableRequestEndsWithAnError(string url, string? header, string error)
    {
        using var h = new EngineHarness();
        var request = WebRequest.Get(url);
        if (header is not null)
        {
            request.SetRequestHeader(header, "text/plain");
        }

        Run(h, request);

        Assert.Equal(error, request.Error);
    }

    /// <summary>
    /// Programming mistakes throw at the call that makes them, in contrast to a failed fetch, which
    /// is reported through Error.
    /// </summary>
    [Fact]
    public void MisuseIsRefusedWithClearErrors()
    {
        using var h = new EngineHarness();
        string path = Path.Combine(h.Root, "x.txt");
        File.WriteAllText(path, "x");
        var request = WebRequest.Get(path);

        Assert.Throws<ArgumentNullException>(() => WebRequest.Get(null!));
        Assert.Contains("\"Bad Name\" is not a valid header name",
            Assert.Throws<ArgumentException>(() => request.SetRequestHeader("Bad Name", "v")).Message);
        // A line break would end the header early and turn the rest of the value into a header
        // line of its own.
        Assert.Contains("line break",
            Assert.Throws<ArgumentException>(() => request.SetRequestHeader("X-Ok", "a\r\nInjected: yes")).Message);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.Timeout = -1);
        Assert.Throws<ArgumentOutOfRangeException>(() => request.MaxBodyBytes = -1);
        // The refused call must not mark the request as sent, since the Send on the main thread
        // below has to succeed.
        var offMain = Assert.IsType<InvalidOperationException>(OnOtherThread(() => request.Send()));
        Assert.Equal(WebRequestErrors.SendOffMainThread, offMain.Message);

        request.Send();
        Assert.Equal(WebRequestErrors.AlreadySent, Assert.Throws<InvalidOperationException>(() => request.Send()).Message);
        Assert.Equal(WebRequestErrors.ChangeAfterSend,
            Assert.Throws<InvalidOperationException>(() => request.SetRequestHeader("X-Late", "v")).Message);
        Assert.Equal(WebRequestErrors.ChangeAfterSend, Assert.Throws<InvalidOperationException>(() => request.Timeout = 5).Message);

        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);
        Assert.Equal("x", request.Text);
        request.Dispose();
        // Results already delivered remain readable after disposal. Sending again now throws
        // ObjectDisposedException instead of the earlier "already sent" error.
        Assert.Equal("x", request.Text);
        Assert.Throws<ObjectDisposedException>(() => request.Send());
    }

    /// <summary>
    /// Sends the request and steps frames until it is done. Settings such as Timeout or
    /// MaxBodyBytes must be made before, because a sent request refuses changes.
    /// </summary>
    private static WebRequest Run(EngineHarness h, WebRequest request)
    {
        request.Send();
        h.StepUntil(() => request.IsDone, MaxFrames, SleepMs);
        return request;
    }

    /// <summary>
    /// Runs the action on a thread of its own and gives back what it threw. The test thread cannot
    /// await: it is the engine's main thread, and awaiting there would wait for a frame nobody steps.
    /// </summary>
    private static Exception? OnOtherThread(Action action)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                // An exception that escaped the thread would bring down the test process. Join
                // below guarantees that this write is visible before the value is returned.
                thrown = e;
            }
        });
        thread.Start();
        thread.Join();
        return thrown;
    }

    /// <summary>
    /// Sleeping before each step gives background work real time to hand something to the engine;
    /// 20 frames last at least about 100 ms.
    /// </summary>
    private static void StepWithPauses(EngineHarness h, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            Thread.Sleep(SleepMs);
            h.Step();
        }
    }

    private sealed class Fetcher : Component
    {
        public WebRequest? Request { get; private set; }

        public string? TextSeen { get; private set; }

        /// <summary>
        /// -1 means that the routine has not resumed yet, which is the condition the test steps on.
        /// </summary>
        public int ResumedFrame { get; private set; } = -1;

        public void Fetch(string url) => StartRoutine(Run(url));

        private IEnumerator Run(string url)
        {
            Request = WebRequest.Get(url);
            yield return Request.Send();
            // Null exposes a routine that was resumed before the request had finished, since the
            // test compares the text seen.
            TextSeen = Request.IsDone ? Request.Text : null;
            ResumedFrame = GameTime.FrameCount;
        }
    }
}

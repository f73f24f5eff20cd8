/*
 * Runs VornHttpClient requests from start to callback. A test calls Send, Report or Start,
 * ServeAsync records the request on the server's side and picks its answer from the path, and
 * StepUntilEvents steps frames until the callbacks have filled _events. Callbacks from C# and from
 * Lua end in that one list, tagged with the request index and the thread they ran on. Server and
 * engine work on different threads, so _events and _received have a lock each. The timeouts are
 * static settings of VornHttpClientTransport, which two tests shorten before they send.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// The HTTP client against a real HTTP server on 127.0.0.1, on a headless engine stepped frame by
/// frame. The server encrypts its answers with AES written here from the wire format, not with the
/// client's own class.
/// </summary>
public sealed class VornHttpClientTests : IDisposable
{
    /// <summary>
    /// Limit handed to StepUntil. The waits pass a 5 ms sleep with it, so real time goes by for the
    /// server's threads between frames.
    /// </summary>
    private const int Patience = 3000;

    private readonly LoggerTestContext _context = new();
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;
    private readonly LoopbackHttpServer _server;
    private readonly VornHttpClient _client;
    /// <summary>
    /// Guarded by a lock on itself. The thread id is taken inside the callback, so comparing it
    /// with MainThreadId shows where the callback ran.
    /// </summary>
    private readonly List<(string Tag, int Index, int Thread)> _events = [];
    /// <summary>
    /// Filled under the _events lock together with the "succeeded" entry, so bodies and success
    /// events stay in the same order.
    /// </summary>
    private readonly List<byte[]> _successBodies = [];
    /// <summary>
    /// Added to by the server's handler under its own lock. The path is the raw one from the
    /// request, so doubled slashes stay visible.
    /// </summary>
    private readonly List<(string Path, byte[] Body, WebHeaderCollection Headers)> _received = [];

    public VornHttpClientTests()
    {
        _binder = new LuaBinder(_lua);
        _binder.Register(LuaRegistrations.FrameworkClasses);
        LuaRegistrations.RegisterDelegates(_binder);
        _lua.RegisterFunction("record", s =>
        {
            lock (_events)
            {
                _events.Add((s.CheckString(1), (int)s.CheckNumber(2), Environment.CurrentManagedThreadId));
            }
            return 0;
        });
        // Each function records its own name as the tag, which is how a test tells which of the
        // five registered callbacks was run.
        _lua.DoString("""
            function failed(i) record('failed', i) end
            function timedOut(i) record('timedOut', i) end
            function reportSucceeded(i) record('reportSucceeded', i) end
            function reportFailed(i) record('reportFailed', i) end
            function reportTimedOut(i) record('reportTimedOut', i) end
            """);
        _server = new LoopbackHttpServer(ServeAsync);
        _client = new GameObject("http").AddComponent<VornHttpClient>();
        // Success goes to a C# delegate, which keeps the body as raw bytes. The other outcomes go
        // to Lua functions and so cross the script boundary.
        _client.Initialize((index, body) =>
        {
            lock (_events)
            {
                _events.Add(("succeeded", index, Environment.CurrentManagedThreadId));
                _successBodies.Add(body);
            }
        }, Function("failed"), Function("timedOut"));
        _client.SetReportFunc(Function("reportSucceeded"), Function("reportFailed"), Function("reportTimedOut"));
        H.Step();
    }

    private EngineHarness H => _context.Harness;

    /// <summary>
    /// Without the trailing slash, Base + "/ok" has a single slash between host and path.
    /// </summary>
    private string Base => _server.BaseUrl.TrimEnd('/');

    /// <summary>
    /// Returns a copy made under the lock, so an assertion can enumerate it while further callbacks
    /// arrive.
    /// </summary>
    private List<(string Tag, int Index, int Thread)> Events
    {
        get
        {
            lock (_events)
            {
                return [.. _events];
            }
        }
    }

    private static List<string> Messages => [.. LoggerTestContext.Output.Messages];

    /// <summary>
    /// Takes things down in the reverse of the order they were made: the server, then the Lua
    /// state, then the engine context.
    /// </summary>
    public void Dispose()
    {
        _server.Dispose();
        _lua.Close();
        _context.Dispose();
    }

    /// <summary>
    /// Two calls with the same name give two separate handles, each with its own IsAlive, although
    /// both stand for one Lua function.
    /// </summary>
    private LuaFunction Function(string name) => _binder.GetFunction(name)!;

    /// <summary>
    /// AES in CBC mode with the default PKCS7 padding; the first 16 bytes of the key also serve as
    /// the IV. Padding rounds up to the next whole block, so 5 bytes of text become 16 bytes of
    /// ciphertext.
    /// </summary>
    private static byte[] Aes(bool encrypt, byte[] data)
    {
        byte[] key = Encoding.ASCII.GetBytes(GameSettings.DefaultAesKey);
        using var aes = System.Security.Cryptography.Aes.Create();
        aes.Key = key;
        return encrypt ? aes.EncryptCbc(data, key[..16]) : aes.DecryptCbc(data, key[..16]);
    }

    private async Task ServeAsync(HttpListenerContext context, CancellationToken token)
    {
        using var body = new MemoryStream();
        await context.Request.InputStream.CopyToAsync(body, token);
        string path = context.Request.RawUrl ?? "";
        // Recorded before any answer is written, so once a test has seen the client's callback for
        // an answer, the matching entry is already in the list.
        lock (_received)
        {
            _received.Add((path, body.ToArray(), (WebHeaderCollection)context.Request.Headers));
        }
        byte[] answer;
        // The leading slashes are trimmed, so "/ok" and "//ok" reach the same case.
        switch (path.TrimStart('/'))
        {
            case "ok":
                // Answers the body as it arrived behind "got:", encrypted.
                answer = Aes(true, [.. "got:"u8, .. body.ToArray()]);
                break;
            case "garbage":
                // 14 bytes are not a multiple of the 16-byte AES block, so this cannot be
                // decrypted, though the status stays 200.
                answer = "not ciphertext"u8.ToArray();
                break;
            case "hang":
                // Ends by cancellation alone, which throws out of the handler, so the client gets
                // no answer while the server is running.
                await Task.Delay(Timeout.Infinite, token);
                return;
            case "report":
                // Plain text, because a report's answer is logged as it came and not decrypted.
                answer = "logged"u8.ToArray();
                break;
            case string empty when empty.StartsWith("empty/", StringComparison.Ordinal):
                // The status is the number after the prefix: "empty/304" answers 304 with zero
                // bytes.
                context.Response.StatusCode = int.Parse(empty["empty/".Length..]);
                answer = [];
                break;
            default:
                // The last path segment is the status, so "/status/404" answers 404. A path that
                // ends in anything but a number makes int.Parse throw.
                context.Response.StatusCode = int.Parse(path.TrimStart('/').Split('/')[^1]);
                answer = Encoding.UTF8.GetBytes("status page");
                break;
        }
        // The length has to be set before the first write, since that write sends the headers.
        context.Response.ContentLength64 = answer.Length;
        await context.Response.OutputStream.WriteAsync(answer, token);
    }

    /// <summary>
    /// Returns as soon as at least this many events exist. It does not show that no more will
    /// follow, so tests that care step further frames or compare the whole list.
    /// </summary>
    private void StepUntilEvents(int count) => H.StepUntil(() => Events.Count >= count, Patience, sleepMs: 5);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ASuccessfulRequestCallsBackOnTheMainThreadInALaterFrameWithTheDecryptedBody(bool encrypt)
    {
        _client.Send(_server.BaseUrl, "/ok", null, "hello"u8.ToArray(), 7, encrypt);
        // Send must not call back from inside itself: however fast the server is, nothing may
        // arrive before a frame has run.
        Assert.Empty(Events);

        StepUntilEvents(1);

        Assert.Equal([("succeeded", 7, H.Engine.MainThreadId)], Events);
        (string path, byte[] sent, _) = Assert.Single(_received);
        // The encrypt flag concerns the request alone. The server encrypts its answer in both
        // cases and the client decrypts it in both. With the flag on, the expected body is "got:"
        // followed by the ciphertext that was sent, not by "hello".
        Assert.Equal([.. "got:"u8, .. sent], _successBodies[0]);
        // The two texts are joined as they are: a slash on both sides gives two.
        Assert.Equal("//ok", path);
        Assert.Equal("hello"u8.ToArray(), encrypt ? Aes(false, sent) : sent);
        Assert.Contains(Messages, m => m.EndsWith("On Send http Req with Url : " + _server.BaseUrl + "/ok", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.EndsWith("Get [7]Rsp success, Status Code: 200-OK Data: System.Byte[]", StringComparison.Ordinal));
        Assert.Equal(0, _client.InFlightCount);
    }

    [Theory]
    [InlineData(304, "Not Modified")]
    [InlineData(204, "No Content")]
    [InlineData(200, "OK")]
    public void ASuccessWithoutABodyCallsBackWithAnEmptyBody(int status, string message)
    {
        // An answer of zero bytes has to count as a success and not as a decoding failure, and the
        // callback gets an empty array, not null.
        _client.Send(Base, "/empty/" + status, null, [1], 5, encrypt: true);

        StepUntilEvents(1);

        Assert.Equal([("succeeded", 5, H.Engine.MainThreadId)], Events);
        Assert.Empty(Assert.Single(_successBodies));
        Assert.Contains(Messages, m => m.EndsWith($"Get [5]Rsp success, Status Code: {status}-{message} Data: System.Byte[]", StringComparison.Ordinal));
        Assert.DoesNotContain(Messages, m => m.Contains("cannot be decoded", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("/status/404", "Request finished Successfully, but the server sent an error. Status Code: 404-Not Found Data: status page")]
    [InlineData("/status/500", "Request finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Data: status page")]
    [InlineData("/status/302", "Request finished Successfully, but the server sent an error. Status Code: 302-Found Data: status page")]
    [InlineData("/garbage", "Get [3]Rsp cannot be decoded with the default key, the request counts as failed")]
    public void AFailedStatusOrABodyThatDoesNotDecryptCallsTheFailureFunctionWithTheIndex(string path, string logged)
    {
        // The 302 is sent without a Location header and ends as a failure like the 404 and the
        // 500. The garbage path has a good status and fails at decryption instead.
        _client.Send(Base, path, null, [1], 3, encrypt: false);

        StepUntilEvents(1);
        // Two more frames give a second callback for the same request the chance to appear before
        // the whole list is compared.
        H.Step(2);

        Assert.Equal([("failed", 3, H.Engine.MainThreadId)], Events);
        Assert.Contains(Messages, m => m.Contains(logged, StringComparison.Ordinal));
        Assert.Empty(_successBodies);
    }

    [Fact]
    public void AClosedPortIsAnErrorThatCallsTheFailureFunction()
    {
        // With nothing listening on the port the connection is refused, which has to be reported
        // as an error and not as a timeout.
        _client.Send($"http://127.0.0.1:{LoopbackHttpServer.FreePort()}", "/ok", null, [1], 4, encrypt: true);

        StepUntilEvents(1);

        Assert.Equal([("failed", 4, H.Engine.MainThreadId)], Events);
        Assert.Contains(Messages, m => m.Contains("Request Finished with Error! : ", StringComparison.Ordinal));
    }

    [Fact]
    public void AServerThatNeverAnswersCallsTheTimeOutFunctionAfterTheRequestTimeOut()
    {
        // Set before the two requests start, and it holds for Send and Report alike.
        VornHttpClientTransport.RequestTimeout = TimeSpan.FromMilliseconds(300);

        _client.Send(Base, "/hang", null, [], 5, encrypt: false);
        _client.Report(Base, "/hang", null, [], 6, encrypt: false);

        StepUntilEvents(2);

        // Either request may run out first, so the events are sorted by tag before they are
        // compared.
        Assert.Equal([("reportTimedOut", 6), ("timedOut", 5)], Events.Select(e => (e.Tag, e.Index)).Order());
        Assert.Contains(Messages, m => m.EndsWith("Processing the request Timed Out!", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.EndsWith("Http Report Processing the request Timed Out!", StringComparison.Ordinal));
    }

    [Fact]
    public void AConnectionThatIsNotMadeInTimeCallsTheTimeOutFunction()
    {
        // A listener whose accept queue is full: the system drops further connection attempts, so
        // a connect neither succeeds nor fails until the client stops waiting.
        using var full = new Socket(SocketType.Stream, ProtocolType.Tcp);
        // Port 0 lets the system pick a free port, which is read back below.
        full.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        full.Listen(0);
        int port = ((IPEndPoint)full.LocalEndPoint!).Port;
        var fillers = new List<Socket>();
        try
        {
            var connects = new List<Task>();
            // The loop starts more connections than the shortest queue holds. They are not awaited
            // here, because some of them are meant to hang.
            for (int i = 0; i < 4; i++)
            {
                var filler = new Socket(SocketType.Stream, ProtocolType.Tcp);
                fillers.Add(filler);
                connects.Add(filler.ConnectAsync(IPAddress.Loopback, port));
            }
            // The first that got in fills the queue; the others wait as the client's attempt will.
            Assert.True(SpinWait.SpinUntil(() => connects.Exists(c => c.IsCompleted), TimeSpan.FromMinutes(1)));
            VornHttpClientTransport.ConnectTimeout = TimeSpan.FromMilliseconds(300);

            _client.Send($"http://127.0.0.1:{port}", "/ok", null, [], 13, encrypt: false);
            StepUntilEvents(1);

            Assert.Equal([("timedOut", 13, H.Engine.MainThreadId)], Events);
            Assert.Contains(Messages, m => m.EndsWith("Connection Timed Out!", StringComparison.Ordinal));
        }
        finally
        {
            // Disposing the sockets also ends the connection attempts that are still waiting.
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void TwoRequestsInFlightEachComeBackWithTheirOwnIndex()
    {
        _client.Send(Base, "/ok", null, "seven"u8.ToArray(), 7, encrypt: false);
        _client.Send(Base, "/status/500", null, [], 8, encrypt: true);

        StepUntilEvents(2);

        // The two answers may come back in either order; sorting by tag puts "failed" before
        // "succeeded".
        Assert.Equal([("failed", 8), ("succeeded", 7)], Events.Select(e => (e.Tag, e.Index)).Order());
        // The single body shows that the text of the 500 page was not handed to the success
        // callback.
        Assert.Equal("got:seven"u8.ToArray(), Assert.Single(_successBodies));
    }

    [Fact]
    public void HeadersAreTakenInPairsAndALastNameWithoutAValueIsIgnored()
    {
        // Five entries make two pairs, A with 1 and Content-Type with its value, and leave B over
        // with nothing to pair it with.
        _client.Send(Base, "/ok", ["A", "1", "Content-Type", "application/x-vorn", "B"], [1], 1, encrypt: false);

        StepUntilEvents(1);

        WebHeaderCollection headers = Assert.Single(_received).Headers;
        Assert.Equal("1", headers["A"]);
        Assert.Equal("application/x-vorn", headers["Content-Type"]);
        Assert.Null(headers["B"]);
    }

    /// <summary>
    /// Two URLs that cannot be used for HTTP, a header value with a line break, a header name with
    /// a space, and a body of 8192 bytes, which padding would turn into 8208 bytes of ciphertext.
    /// The port in the last three does not matter, as the call has to throw before it connects.
    /// </summary>
    public static TheoryData<string, string, string[]?, int, bool> RefusedCalls() => new()
    {
        { "not a url", "/ok", null, 1, false },
        { "ftp://127.0.0.1", "/ok", null, 1, false },
        { "http://127.0.0.1:1", "/ok", ["X-Forged", "a\r\nHost: elsewhere"], 1, false },
        { "http://127.0.0.1:1", "/ok", ["Bad Name", "v"], 1, false },
        { "http://127.0.0.1:1", "/ok", null, 8192, true },
    };

    [Theory]
    [MemberData(nameof(RefusedCalls))]
    public void AnIllFormedUrlABadHeaderOrABodyTooLongToEncryptIsRaisedAndNoRequestIsMade(
        string baseUrl, string path, string[]? headers, int bodyLength, bool encrypt)
    {
        // ThrowsAny also accepts exceptions derived from ArgumentException, so a case is free to
        // raise a more specific one.
        Assert.ThrowsAny<ArgumentException>(() => _client.Send(baseUrl, path, headers, new byte[bodyLength], 1, encrypt));

        // A request started in spite of the exception would show up during these frames, as a
        // callback or in InFlightCount.
        H.Step(3);
        Assert.Equal(0, _client.InFlightCount);
        Assert.Empty(Events);
    }

    [Fact]
    public void ASuccessfulReportOnlyLogsAndItsBodyGoesUnencrypted()
    {
        _client.Report(Base, "/report", null, "crash log"u8.ToArray(), 9, encrypt: true);

        // A successful report calls no function, so there is no event to wait for and the count of
        // open requests is watched instead.
        H.StepUntil(() => _client.InFlightCount == 0, Patience, sleepMs: 5);
        H.Step(2);

        Assert.Empty(Events);
        // The call asked for encryption, yet the server received the plain text: Report leaves the
        // body as it is.
        Assert.Equal("crash log"u8.ToArray(), Assert.Single(_received).Body);
        Assert.Contains(Messages, m => m.EndsWith("On Report http Req with Url : " + Base + "/report", StringComparison.Ordinal));
        Assert.Contains(Messages, m => m.EndsWith("Get Http Report Rsp success, Status Code: 200-OK Data: logged", StringComparison.Ordinal));
    }

    [Fact]
    public void AFailedReportCallsTheReportFailureFunction()
    {
        _client.Report(Base, "/status/500", null, [], 10, encrypt: false);

        StepUntilEvents(1);

        Assert.Equal([("reportFailed", 10, H.Engine.MainThreadId)], Events);
        Assert.Contains(Messages, m => m.EndsWith("Http Report finished Successfully, but the server sent an error. Status Code: 500-Internal Server Error Data: status page", StringComparison.Ordinal));
    }

    [Fact]
    public void AnAbortedRequestCompletesAtOnceAndCallsTheFailureFunction()
    {
        // Start returns the request object, which the test needs for Abort. OnRequestFinished is
        // passed as the completion handler, so the outcome reaches the registered failure
        // function.
        VornHttpClientRequest request = _client.Start(Base, "/hang", null, [], 11, _client.OnRequestFinished);

        request.Abort();

        Assert.Equal(VornHttpClientRequestState.Aborted, request.State);
        // No frame has run since Abort, so the failure function was called from inside it, unlike
        // completions that come from the network.
        Assert.Equal([("failed", 11, H.Engine.MainThreadId)], Events);
        Assert.Contains(Messages, m => m.EndsWith("Request Aborted!", StringComparison.Ordinal));
        // The cancelled transfer may still end in the background; these frames show that it does
        // not call back a second time.
        H.Step(3);
        Assert.Single(Events);
    }

    [Fact]
    public void AfterDestructionNoCallbackComesAndTheHandlesAreReleased()
    {
        LuaFunction failed = Function("failed");
        // Replaces the callbacks set in the constructor, so the client now holds the handle that
        // is checked for release at the end.
        _client.Initialize(null, failed, null);
        VornHttpClientRequest request = _client.Start(Base, "/status/500", null, [], 12, _client.OnRequestFinished);
        // The answer is on its way back (completions wait for a frame) when the component goes.
        Assert.True(SpinWait.SpinUntil(() => { lock (_received) { return _received.Count == 1; } }, TimeSpan.FromMinutes(1)));

        EngineObject.DestroyNow(_client.GameObject);
        // 20 frames with 5 ms between them leave about 100 ms for the answer to arrive and,
        // wrongly, be delivered.
        for (int i = 0; i < 20; i++)
        {
            H.Step();
            Thread.Sleep(5);
        }

        // The completion was dropped, not run quietly: the request still counts as unfinished.
        Assert.False(request.IsDone);
        Assert.Empty(Events);
        Assert.False(failed.IsAlive);
        Assert.Null(VornHttpClient.Instance);
    }

    [Fact]
    public void ReplacingTheCallbacksReleasesTheEarlierHandles()
    {
        LuaFunction first = Function("failed");
        LuaFunction second = Function("failed");
        // The same handle is passed for failure and timeout, so replacing the callbacks has to
        // cope with meeting it twice.
        _client.Initialize(null, first, first);
        _client.Initialize(null, second, null);

        Assert.False(first.IsAlive);
        Assert.True(second.IsAlive);
    }

    [Theory]
    [InlineData(199, false)]
    [InlineData(200, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(304, true)]
    [InlineData(404, false)]
    public void SuccessIsAStatusFrom200To299Or304(int status, bool success) =>
        Assert.Equal(success, VornHttpClientResponse.IsSuccessStatus(status));

    [Fact]
    public void AScriptErrorInTheSuccessCallbackIsCaughtAtTheScriptBoundaryLikeTheFailureCallbacks()
    {
        // In this string only double braces insert C# values. Both callbacks raise an error after
        // counting, so the count shows that they ran even though they failed.
        _lua.DoString($$"""
            calls = 0
            local http = VornFramework.VornHttpClient.Instance
            http:Initialize(VornFramework.VornHttpClient.OnRequestSuccess(function(i) calls = calls + 1 error('success callback ' .. i .. ' broke') end),
                function(i) calls = calls + 1 error('failure callback ' .. i .. ' broke') end, nil)
            http:Send('{{Base}}', '/ok', nil, 'one', 31, false)
            http:Send('{{Base}}', '/status/500', nil, '', 32, false)
            function callCount() return calls end
            """);

        // Lua numbers arrive as double, hence the cast. The loop ends when both callbacks have
        // been entered.
        H.StepUntil(() => (double)_lua.CallFunction("callCount")[0]! >= 2, Patience, sleepMs: 5);
        H.Step();

        string success = Assert.Single(Messages, m => m.Contains("success callback 31 broke", StringComparison.Ordinal));
        string failure = Assert.Single(Messages, m => m.Contains("failure callback 32 broke", StringComparison.Ordinal));
        // Both are logged by the same boundary: the same kind and logger after the time stamp.
        Assert.Equal(failure[failure.IndexOf('[')..failure.IndexOf("(string)", StringComparison.Ordinal)],
            success[success.IndexOf('[')..success.IndexOf("(string)", StringComparison.Ordinal)]);
        // Nothing else reports it: the error did not go on past the boundary to the engine's last resort.
        Assert.Single(H.Log, line => line.Contains("callback 31 broke", StringComparison.Ordinal));
        Assert.Equal(0, _client.InFlightCount);
    }

    [Fact]
    public void ScriptsSendWithAHeaderListAndGetTheBodyAndTheIndexBack()
    {
        // Headers are one flat Lua list of name, value, name, value. The body is an ordinary Lua
        // string, and the callback gets its bytes back as one.
        _lua.DoString($$"""
            seen = {}
            local http = VornFramework.VornHttpClient.Instance
            http:Initialize(VornFramework.VornHttpClient.OnRequestSuccess(function(i, body) seen[#seen + 1] = i .. '=' .. body end),
                function(i) seen[#seen + 1] = 'failed ' .. i end, nil)
            http:Send('{{Base}}', '/ok', { 'X-Game', 'vorn' }, 'from lua', 21, false)
            http:Send('{{Base}}', '/status/404', nil, '', 22, false)
            function seenCount() return #seen end
            """);

        H.StepUntil(() => (double)_lua.CallFunction("seenCount")[0]! >= 2, Patience, sleepMs: 5);

        // The answers may arrive in either order. Sorting puts "21=" before "failed", since digits
        // sort before letters.
        _lua.DoString("table.sort(seen) joined = table.concat(seen, ';')");
        Assert.Equal("21=got:from lua;failed 22", _lua.GetString("joined"));
        Assert.Contains(_received, r => r.Headers["X-Game"] == "vorn");
    }
}

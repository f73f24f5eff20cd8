/*
 * Runs VornHttpClient inside a stepped engine and checks which of its callbacks a request ends in.
 * The constructor starts a server over an empty content folder, then the engine harness, then a
 * Lua state whose failed and timedOut functions write into _events, as does the C# success
 * callback. Outcome sends one request, steps frames until an event appears and requires it to be
 * the only one. Reports have no event to wait for, so their test watches the server's log.
 */
using System.Text;
using Vorn.TestSupport;
using VornDemoServer.Tests.Infrastructure;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornDemoServer.Tests;

/// <summary>
/// The framework's HTTP client, on a headless engine stepped frame by frame, against the demo
/// server's HTTP API: the client's AES and the server's, written apart, must agree.
/// </summary>
[Collection(EngineTests.Name)]
public sealed class HttpClientAgainstServerTests : IDisposable
{
    private readonly PublishedContent _content = new(publish: false);
    private readonly RunningServer _server;
    private readonly EngineHarness _harness;
    private readonly LuaState _lua = new();
    private readonly VornHttpClient _client;
    private readonly List<string> _events = [];

    public HttpClientAgainstServerTests()
    {
        _server = RunningServer.StartAsync(_content.Server).GetAwaiter().GetResult();
        _harness = new EngineHarness();
        var binder = new LuaBinder(_lua);
        _lua.RegisterFunction("record", s =>
        {
            // Text and index become one string, so Lua's failed(1) is stored as "failed 1", the
            // form the test cases compare with.
            _events.Add(s.CheckString(1) + " " + s.CheckNumber(2));
            return 0;
        });
        _lua.DoString("""
            function failed(i) record('failed', i) end
            function timedOut(i) record('timedOut', i) end
            """);
        _client = new GameObject("http").AddComponent<VornHttpClient>();
        _client.Initialize((index, body) => _events.Add($"succeeded {index} {Encoding.UTF8.GetString(body)}"),
            binder.GetFunction("failed"), binder.GetFunction("timedOut"));
        // Null stands in the success position, while failure and timeout still record, so a report
        // that goes wrong puts an event in _events.
        _client.SetReportFunc(null, binder.GetFunction("failed"), binder.GetFunction("timedOut"));
    }

    public void Dispose()
    {
        // The content folder goes last, because the server is started on it.
        _lua.Close();
        _harness.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _content.Dispose();
    }

    private string Base => _server.Address.ToString().TrimEnd('/');

    private string Outcome(Action send)
    {
        send();
        _harness.StepUntil(() => _events.Count > 0, maxFrames: 3000, sleepMs: 5);
        return Assert.Single(_events);
    }

    /// <summary>
    /// The same /api/echo path succeeds encrypted and fails in plain text, so a success there shows
    /// that both sides' ciphers agree.
    /// </summary>
    [Theory]
    [InlineData("/api/echo", true, "succeeded 1 hello server")]
    [InlineData("/api/echo-plain", false, "succeeded 1 hello server")]
    [InlineData("/api/echo", false, "failed 1")]
    [InlineData("/test/status/500", true, "failed 1")]
    [InlineData("/test/status/404", false, "failed 1")]
    [InlineData("/test/undecryptable", false, "failed 1")]
    [InlineData("/test/close-early", false, "failed 1")]
    public void EachEndpointEndsInTheCallbackItShould(string path, bool encrypt, string outcome)
    {
        Assert.Equal(outcome, Outcome(() => _client.Send(Base, path, null, Encoding.UTF8.GetBytes("hello server"), 1, encrypt)));
    }

    [Fact]
    public void TheServersDefaultKeyIsTheClientsDefaultKey() => Assert.Equal(GameSettings.DefaultAesKey, DemoServerOptions.DefaultAesKey);

    [Fact]
    public void AReportReachesTheServersLogAndCallsNothing()
    {
        _client.Report(Base, "/api/report", ["Content-Type", "text/plain"], Encoding.UTF8.GetBytes("frame 9: nil value"), 2, encrypt: true);

        _harness.StepUntil(() => _server.Log.Contains("POST /api/report 200"), maxFrames: 3000, sleepMs: 5);
        // The server can log the request before the client has handled the response; five more
        // frames let a wrong callback show up.
        _harness.Step(5);

        Assert.Contains("report, 18 bytes: frame 9: nil value", _server.Log);
        Assert.Empty(_events);
    }
}

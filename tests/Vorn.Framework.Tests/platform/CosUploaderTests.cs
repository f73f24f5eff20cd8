/*
 * Drives CosUploader through Lua callbacks against loopback servers and checks what reaches the
 * scripts, the log and the wire. The Lua functions progress and complete call record, which
 * appends to the event list that the asserts read. A test points
 * DesktopServices.ObjectStoreAddress at its server, starts an upload and, unless the failure comes
 * at once, steps the engine until a "complete" event is there. That address is static, so a test
 * that may send sets it before it uploads.
 */
using VornEngine.Lua;

namespace VornFramework.Tests;

public sealed class CosUploaderTests : IDisposable
{
    private readonly EngineHarness _harness = new();
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;
    private readonly List<string> _events = [];

    public CosUploaderTests()
    {
        _binder = new LuaBinder(_lua);
        _lua.RegisterFunction("record", s =>
        {
            _events.Add(s.CheckString(1));
            return 0;
        });
        // Events are kept as text, so one list comparison checks both their values and their
        // order; a progress of 1 is recorded as "progress 1.00".
        _lua.DoString("""
            function progress(p) record(string.format('progress %.2f', p)) end
            function complete(ok) record('complete ' .. tostring(ok)) end
            """);
    }

    public void Dispose()
    {
        _lua.Close();
        _harness.Dispose();
    }

    /// <summary>
    /// Sets both config and credential, since an upload that lacks either one fails at once.
    /// </summary>
    private static CosUploader Configured()
    {
        var uploader = new CosUploader();
        uploader.SetConfig("125", "ap-demo");
        uploader.SetCredential("id", "key", 0, long.MaxValue / 2, "token");
        return uploader;
    }

    private void Upload(CosUploader uploader, string key, byte[] bytes) =>
        uploader.Upload("shots-125", key, bytes, _binder.GetFunction("progress"), _binder.GetFunction("complete"));

    /// <summary>
    /// The answer comes in real time, so the steps sleep 5 ms each; 3000 of them leave about 15
    /// seconds.
    /// </summary>
    private void StepUntilComplete() =>
        _harness.StepUntil(() => _events.Any(e => e.StartsWith("complete", StringComparison.Ordinal)), maxFrames: 3000, sleepMs: 5);

    [Theory]
    [InlineData(200, true)]
    [InlineData(204, true)]
    [InlineData(299, true)]
    [InlineData(300, false)]
    [InlineData(304, false)]
    [InlineData(403, false)]
    [InlineData(500, false)]
    public void OnlyAnAnswerOf200To299CountsAsDone(int status, bool done)
    {
        using var server = LoopbackHttpServer.Respond(status, []);
        // This address has no closing slash while other tests give one; the path asserted at the
        // end shows that the slash is put in before the bucket.
        DesktopServices.ObjectStoreAddress = server.BaseUrl + "objects";

        Upload(Configured(), "a.bin", [1, 2, 3]);
        StepUntilComplete();
        // Three more frames give a second completion the chance to show before the assert that
        // there is just one.
        _harness.Step(3);

        Assert.Equal($"complete {done.ToString().ToLowerInvariant()}", _events[^1]);
        Assert.Single(_events, e => e.StartsWith("complete", StringComparison.Ordinal));
        Assert.Contains(_harness.Log, l => l.EndsWith(done ? "Upload success." : $"Upload failed.  httpCode:[{status}]", StringComparison.Ordinal));
        Assert.Equal("/objects/shots-125/a.bin", Assert.Single(server.ReceivedPaths));
    }

    [Fact]
    public void AnEmptyUploadReportsProgressOne()
    {
        using var server = LoopbackHttpServer.Respond(200, []);
        DesktopServices.ObjectStoreAddress = server.BaseUrl + "objects/";

        Upload(Configured(), "empty.bin", []);
        StepUntilComplete();

        // Zero bytes leave no ratio of sent to total to report, so a single progress of 1 must
        // come before the completion.
        Assert.Equal(["progress 1.00", "complete true"], _events);
    }

    [Theory]
    [InlineData("config")]
    [InlineData("credential")]
    public void AnUploadBeforeConfigOrCredentialFailsAtOnce(string missing)
    {
        var uploader = new CosUploader();
        if (missing == "config")
        {
            uploader.SetCredential("id", "key", 0, 1, "token");
        }
        else
        {
            uploader.SetConfig("125", "ap-demo");
        }

        Upload(uploader, "a.bin", [1]);

        // No frame has been stepped, so the failure callback must have run inside Upload itself.
        Assert.Equal(["complete false"], _events);
        Assert.Contains("Error: Config or Credential is null.", _harness.Log);
    }

    [Theory]
    [InlineData("../escape.bin")]
    [InlineData("..")]
    [InlineData("a/b.bin")]
    [InlineData("a\\b.bin")]
    [InlineData(".hidden")]
    [InlineData("")]
    [InlineData("name with blank")]
    public void KeysThatAreNotPlainNamesAreRefusedBeforeAnythingIsSent(string key)
    {
        using var server = LoopbackHttpServer.Respond(200, []);
        DesktopServices.ObjectStoreAddress = server.BaseUrl + "objects/";

        Upload(Configured(), key, [1]);
        // The extra frames let a request that was wrongly started reach the server, where its
        // headers would be recorded.
        _harness.Step(3);

        Assert.Equal(["complete false"], _events);
        Assert.Contains(_harness.Log, l => l.StartsWith("Error: Upload failed. Exception:[the bucket", StringComparison.Ordinal));
        Assert.Empty(server.ReceivedHeaders);
    }

    [Fact]
    public void AServerThatDropsTheConnectionReportsTheFailure()
    {
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        Task dropping = Task.Run(async () =>
        {
            using System.Net.Sockets.TcpClient client = await listener.AcceptTcpClientAsync();
            // Takes the first 100 bytes of the request and returns; disposing the client then
            // closes the connection with most of the 100,000-byte body unread and no answer given.
            await client.GetStream().ReadExactlyAsync(new byte[100]);
        });
        DesktopServices.ObjectStoreAddress = $"http://127.0.0.1:{((System.Net.IPEndPoint)listener.LocalEndpoint).Port}/objects/";

        Upload(Configured(), "a.bin", new byte[100_000]);
        StepUntilComplete();

        Assert.Equal("complete false", _events[^1]);
        Assert.Contains(_harness.Log, l => l.StartsWith("Error: Upload failed. Exception:[", StringComparison.Ordinal));
        // The task ends only after a connection was accepted, so the failure is the drop and not a
        // refused connection.
        Assert.True(dropping.IsCompleted);
    }

    [Fact]
    public void AMissingFileFailsWithItsName()
    {
        string path = Path.Combine(_harness.Root, "gone.png");
        DesktopServices.ObjectStoreAddress = "http://127.0.0.1:9/objects/";

        // A string in place of the bytes is the path of a file to upload, and the progress
        // callback may be null. The path in the logged error shows that the missing file, not the
        // address, caused the failure.
        Configured().Upload("shots-125", "gone.png", path, null, _binder.GetFunction("complete"));
        StepUntilComplete();

        Assert.Equal(["complete false"], _events);
        Assert.Contains($"Error: Upload failed. Exception:[File not found: {path}]", _harness.Log);
    }
}

/*
 * Uploads through CosUploader from a stepped engine, and through raw sockets where a test needs a
 * request the uploader would not send. The constructor starts a server with known secrets, a
 * movable clock and an object folder, then points the uploader's static address at it. Lua
 * callbacks write progress and completion into _events, and Complete steps frames until a
 * completion arrives. Tests then compare three views of one upload: the events, the logs of engine
 * and server, and the files in the object folder.
 */
using System.Net.Sockets;
using System.Text;
using Vorn.TestSupport;
using VornDemoServer.Tests.Infrastructure;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.UI;
using VornFramework;

namespace VornDemoServer.Tests;

/// <summary>The framework's uploader, on a headless engine, against the demo server's object store.</summary>
[Collection(EngineTests.Name)]
public sealed class ObjectStoreAgainstServerTests : IDisposable
{
    private readonly PublishedContent _content = new(publish: false);
    private readonly string _objects;
    /// <summary>
    /// Only the server reads this clock; Now and the credentials built from it stay on the system
    /// clock, so an offset makes the two sides disagree about the time.
    /// </summary>
    private readonly ShiftedClock _clock = new();
    private readonly RunningServer _server;
    private readonly EngineHarness _harness;
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;
    private readonly List<string> _events = [];

    public ObjectStoreAgainstServerTests()
    {
        // Lies beside the content folder within the same temporary folder, so disposing _content
        // removes the stored objects too.
        _objects = Path.Combine(_content.Folder, "objects");
        _server = RunningServer.StartAsync(new DemoServerOptions
        {
            Port = 0,
            ContentFolder = _content.Server,
            Services = DemoServices.Secrets,
            ObjectFolder = _objects,
            Clock = _clock,
        }).GetAwaiter().GetResult();
        _harness = new EngineHarness();
        _binder = new LuaBinder(_lua);
        _lua.RegisterFunction("record", s =>
        {
            _events.Add(s.CheckString(1));
            return 0;
        });
        _lua.DoString("""
            function progress(p) record(string.format('progress %.3f', p)) end
            function complete(ok) record('complete ' .. tostring(ok)) end
            """);
        // The setting is static and each test's server picks its own free port, so it has to be
        // set again before any upload. The address already ends in a slash.
        DesktopServices.ObjectStoreAddress = _server.Address + "objects/";
    }

    public void Dispose()
    {
        // The server stops before _content deletes the folders it reads and writes.
        _lua.Close();
        _harness.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
        _content.Dispose();
    }

    private static long Now => DateTimeOffset.UtcNow.ToUnixTimeSeconds();

    /// <summary>
    /// A zero keyStart or keyEnd selects the default: a credential valid from ten seconds ago until
    /// an hour from now. Each refusal test changes one argument and leaves the rest valid, so only
    /// that fault can explain the refusal.
    /// </summary>
    private CosUploader Uploader(string secretKey = DemoServices.SecretKey, string token = DemoServices.SessionToken,
        string secretId = DemoServices.SecretId, long keyStart = 0, long keyEnd = 0)
    {
        var uploader = new CosUploader();
        uploader.SetConfig(DemoServices.AppId, "ap-demo");
        uploader.SetCredential(secretId, secretKey, keyStart == 0 ? Now - 10 : keyStart, keyEnd == 0 ? Now + 3600 : keyEnd, token);
        return uploader;
    }

    private string Complete(Action upload)
    {
        upload();
        _harness.StepUntil(() => _events.Any(e => e.StartsWith("complete", StringComparison.Ordinal)), maxFrames: 3000, sleepMs: 5);
        // Three further frames give a repeated or late callback time to arrive. Last() then
        // returns whatever came last, so a progress event after the completion fails the caller's
        // comparison.
        _harness.Step(3);
        return _events.Last();
    }

    [Fact]
    public void AnUploadedScreenshotIsStoredByTheServerAndDecodesToTheSameSize()
    {
        var canvasObject = new VornEngine.SceneGraph.GameObject("Screen");
        canvasObject.AddComponent<Canvas>();
        _harness.Step(2);
        Texture screenshot = Screenshot.Capture(_harness.Engine.RenderBackend);

        string outcome = Complete(() => Uploader().UploadTexture(DemoServices.Bucket, "login.jpg", screenshot,
            _binder.GetFunction("progress"), _binder.GetFunction("complete")));

        Assert.Equal("complete true", outcome);
        Assert.Equal("complete true", Assert.Single(_events, e => e.StartsWith("complete", StringComparison.Ordinal)));
        // The full share must be reported directly before the completion, not merely at some
        // point.
        Assert.Equal("progress 1.000", _events[^2]);
        Assert.Contains(_harness.Log, l => l.Contains("Upload success.", StringComparison.Ordinal));
        Texture stored = Texture.FromBytes("stored", File.ReadAllBytes(Path.Combine(_objects, DemoServices.Bucket, "login.jpg")));
        Assert.Equal((screenshot.Width, screenshot.Height), (stored.Width, stored.Height));
        Assert.Contains($"object store: kept {DemoServices.Bucket}/login.jpg", _server.Log);
    }

    [Fact]
    public void AFileStreamsToTheStoreWithRisingProgress()
    {
        string path = Path.Combine(_content.Folder, "big.bin");
        // The size is 3,145,745 bytes; the odd 17 leaves a short last piece for any buffer of a
        // power of two from 32 bytes up. The fixed seed gives the same bytes in every run.
        byte[] bytes = new byte[3 * 1024 * 1024 + 17];
        new Random(3).NextBytes(bytes);
        File.WriteAllBytes(path, bytes);

        string outcome = Complete(() => Uploader().Upload(DemoServices.Bucket, "big.bin", path,
            _binder.GetFunction("progress"), _binder.GetFunction("complete")));

        Assert.Equal("complete true", outcome);
        // "progress " is nine characters long, so "progress 0.500" yields 0.5. Shares are rounded
        // to three decimals, so equal neighbours are allowed and only a falling share breaks the
        // order check.
        double[] shares = [.. _events.Where(e => e.StartsWith("progress", StringComparison.Ordinal)).Select(e => double.Parse(e[9..], System.Globalization.CultureInfo.InvariantCulture))];
        Assert.NotEmpty(shares);
        Assert.Equal(shares.Order(), shares);
        Assert.Equal(bytes, File.ReadAllBytes(Path.Combine(_objects, DemoServices.Bucket, "big.bin")));
    }

    [Theory]
    [InlineData("bad signature", 403)]
    [InlineData("bad token", 403)]
    [InlineData("unknown credential", 403)]
    [InlineData("expired validity", 403)]
    [InlineData("expired credential", 403)]
    [InlineData("unknown bucket", 404)]
    public void ARefusedUploadReportsFalseAndStoresNothing(string fault, int status)
    {
        if (fault == "expired validity")
        {
            // One second past the signature's validity by the server's clock alone; the uploader
            // and its credential keep their defaults.
            _clock.Offset = TimeSpan.FromSeconds(CosUploader.ValiditySeconds + 1);
        }
        // The default arm also serves "expired validity" and "unknown bucket", whose faults lie in
        // the clock and the bucket name.
        CosUploader uploader = fault switch
        {
            "bad signature" => Uploader(secretKey: "not-the-key"),
            "bad token" => Uploader(token: "stolen"),
            "unknown credential" => Uploader(secretId: "AKIDother"),
            "expired credential" => Uploader(keyStart: Now - 7200, keyEnd: Now - 3600),
            _ => Uploader(),
        };
        string bucket = fault == "unknown bucket" ? "shots-999" : DemoServices.Bucket;

        string outcome = Complete(() => uploader.Upload(bucket, "x.bin", Encoding.UTF8.GetBytes("payload"), null, _binder.GetFunction("complete")));

        Assert.Equal("complete false", outcome);
        Assert.Contains(_harness.Log, l => l.Contains($"Upload failed.  httpCode:[{status}]", StringComparison.Ordinal));
        Assert.Contains($"object store: refused ({status})", _server.Log);
        Assert.False(File.Exists(Path.Combine(_objects, bucket, "x.bin")));
    }

    /// <summary>
    /// Escapes hide the separators and dots from anything that looks at the raw path. Decoded, the
    /// first key is "../../escaped.txt", which from the bucket's folder would climb over the object
    /// folder and land in _content.Folder; that is why the search below starts there.
    /// </summary>
    [Theory]
    [InlineData("..%2F..%2Fescaped.txt")]
    [InlineData("..%5Cescaped.txt")]
    [InlineData("%2E%2E")]
    [InlineData(".hidden")]
    [InlineData("a%00b")]
    public void KeysThatCouldLeaveTheBucketAreRefusedByTheServer(string rawKey)
    {
        // The request carries no Authorization header, yet 403 is not among the accepted answers:
        // the key has to be refused before the signature is looked at.
        int status = RawPut($"/objects/{DemoServices.Bucket}/{rawKey}", "evil");

        // A key the router resolves to another route (".." eaten with its bucket) finds no PUT there.
        Assert.True(status is 400 or 404 or 405, $"status {status}");
        Assert.Empty(Directory.EnumerateFiles(_content.Folder, "escaped.txt", SearchOption.AllDirectories));
        // Holds when the object folder was never created as well as when it contains no files.
        Assert.False(Directory.Exists(_objects) && Directory.EnumerateFiles(_objects, "*", SearchOption.AllDirectories).Any());
    }

    [Fact]
    public void AnUploadCutOffMidBodyLeavesNothingBehind()
    {
        using var tcp = new TcpClient();
        tcp.Connect(_server.Address.Host, _server.Address.Port);
        NetworkStream stream = tcp.GetStream();
        long now = Now;
        string signTime = $"{now};{now + 600}";
        string keyTime = $"{now - 10};{now + 3600}";
        // The signature covers the bucket, key and full length of 100000, so the server accepts
        // the request and starts to store the body.
        string signature = CosUploader.Sign(DemoServices.SecretKey, keyTime, signTime, DemoServices.Bucket, "cut.bin", 100000);
        stream.Write(Encoding.ASCII.GetBytes(
            $"PUT /objects/{DemoServices.Bucket}/cut.bin HTTP/1.1\r\nHost: {_server.Address.Authority}\r\nContent-Length: 100000\r\n"
            + $"Authorization: q-sign-algorithm=sha256&q-ak={DemoServices.SecretId}&q-sign-time={signTime}&q-key-time={keyTime}&q-signature={signature}\r\n"
            + $"x-cos-security-token: {DemoServices.SessionToken}\r\n\r\n"));
        // Only 5000 of the announced 100000 bytes follow before the connection closes.
        stream.Write(new byte[5000]);
        stream.Flush();
        tcp.Close();

        // The server notices the break on its own thread, so the folder may be checked only after
        // this line is logged.
        _harness.StepUntil(() => _server.Log.Contains("object store: upload of " + DemoServices.Bucket + "/cut.bin broke off", StringComparison.Ordinal),
            maxFrames: 3000, sleepMs: 5);
        // Enumerating a missing folder throws, so this also requires that the upload got far
        // enough to create the bucket's folder.
        Assert.Empty(Directory.EnumerateFiles(Path.Combine(_objects, DemoServices.Bucket)));
    }

    private int RawPut(string target, string body)
    {
        using var tcp = new TcpClient();
        tcp.Connect(_server.Address.Host, _server.Address.Port);
        using NetworkStream stream = tcp.GetStream();
        // Content-Length counts characters, which equals the bytes sent only while the body is
        // ASCII.
        stream.Write(Encoding.ASCII.GetBytes(
            $"PUT {target} HTTP/1.1\r\nHost: {_server.Address.Authority}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n{body}"));
        using var reader = new StreamReader(stream, Encoding.ASCII);
        // From "HTTP/1.1 404 Not Found" this takes 404. A connection closed without an answer
        // gives 0, which the caller's check does not accept.
        return int.Parse((reader.ReadLine() ?? "HTTP/1.1 0").Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
    }
}

using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using BenchmarkDotNet.Attributes;
using VornEngine;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// A main update of 200 files of 64 KiB from a content server on 127.0.0.1, through
/// <c>UpdatePatch</c> with the engine stepped as fast as it goes, beside a plain downloader of the
/// same files (HttpClient, six at once, straight to disk), and the same downloader forcing each file
/// to the disk. The update also checks every body's size and MD5 as it streams into the temporary
/// folder, forces the batch to the disk and moves it into place at the end.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 12, invocationCount: 1)]
public class PatchUpdateBenchmarks
{
    private const int FileCount = 200;
    private const int FileBytes = 64 * 1024;

    private BenchContentServer _server = null!;
    private PatchContent _content = null!;
    private HttpClient _client = null!;
    private string _plainFolder = "";
    private BenchEngine? _bench;
    private LuaState? _lua;

    [GlobalSetup]
    public void Setup()
    {
        _content = PatchContent.Create(FileCount, FileBytes, "bench");
        _server = new BenchContentServer(_content.Files);
        _client = new HttpClient();
        _plainFolder = Path.Combine(Path.GetTempPath(), "vorn-bench", "plain-" + Guid.NewGuid().ToString("N"));
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _client.Dispose();
        _server.Dispose();
    }

    [IterationSetup(Target = nameof(UpdatePatch))]
    public void SetupUpdate()
    {
        (_bench, _lua) = PatchContent.LaunchAndPrepare(_content, _server.Root);
    }

    [IterationCleanup(Target = nameof(UpdatePatch))]
    public void CleanupUpdate()
    {
        _lua!.Close();
        _bench!.Dispose();
    }

    [IterationSetup(Targets = [nameof(PlainHttpClient), nameof(PlainHttpClientFlushed)])]
    public void SetupPlain() => Directory.CreateDirectory(_plainFolder);

    [IterationCleanup(Targets = [nameof(PlainHttpClient), nameof(PlainHttpClientFlushed)])]
    public void CleanupPlain() => Directory.Delete(_plainFolder, recursive: true);

    [Benchmark]
    public bool UpdatePatch()
    {
        _lua!.DoString("""
            done = nil
            VornFramework.PatchManager.Instance:UpdatePatch(function(ok) done = ok end, function() end)
            function __done() return done end
            """);
        while (_lua.CallFunction("__done")[0] is null)
        {
            RealTimeFrames.Step(_bench!.Engine);
        }
        return (bool)_lua.CallFunction("__done")[0]!;
    }

    [Benchmark(Baseline = true)]
    public Task PlainHttpClient() => DownloadPlain(flush: false);

    /// <summary>The plain downloader that also forces every file to the disk, as the update does before it installs a batch.</summary>
    [Benchmark]
    public Task PlainHttpClientFlushed() => DownloadPlain(flush: true);

    private async Task DownloadPlain(bool flush)
    {
        using var slots = new SemaphoreSlim(6);
        await Task.WhenAll(_content.ContentNames.Select(async name =>
        {
            await slots.WaitAsync();
            try
            {
                byte[] bytes = await _client.GetByteArrayAsync(_server.Root + "AssetBundles/Android/" + name);
                await using var file = new FileStream(Path.Combine(_plainFolder, name), FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, useAsync: true);
                await file.WriteAsync(bytes);
                if (flush)
                {
                    file.Flush(flushToDisk: true);
                }
            }
            finally
            {
                slots.Release();
            }
        }));
    }
}

/// <summary>
/// The cost of one frame of the patch manager while every transfer is held by the server and
/// the rest of the batch waits: it must stay the same whatever the number of waiting files.
/// </summary>
[MemoryDiagnoser]
public class PatchFrameBenchmarks
{
    private BenchContentServer _server = null!;
    private BenchEngine _bench = null!;
    private LuaState _lua = null!;

    [Params(200, 5000)]
    public int QueuedFiles { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        PatchContent content = PatchContent.Create(QueuedFiles, 64, "frame");
        _server = new BenchContentServer(content.Files) { HoldContent = true };
        (_bench, _lua) = PatchContent.LaunchAndPrepare(content, _server.Root);
        _lua.DoString("VornFramework.PatchManager.Instance:UpdatePatch(function() end, function() end)");
        while (_server.HeldCount < PatchManager.MaxLoadingFileCount)
        {
            RealTimeFrames.Step(_bench.Engine);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Close();
        _bench.Dispose();
        _server.Dispose();
    }

    [Benchmark]
    public void Frame() => RealTimeFrames.Step(_bench.Engine);
}

/// <summary>A content build of generated files: the server's files by signed name, and a package that has none of them.</summary>
internal sealed class PatchContent
{
    private PatchContent(Dictionary<string, byte[]> files, List<string> contentNames, string configSign, string remoteSign)
    {
        Files = files;
        ContentNames = contentNames;
        ConfigSign = configSign;
        RemoteConfigSign = remoteSign;
    }

    public Dictionary<string, byte[]> Files { get; }

    public List<string> ContentNames { get; }

    public string ConfigSign { get; }

    public string RemoteConfigSign { get; }

    public static PatchContent Create(int count, int size, string prefix)
    {
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        var names = new List<string>();
        var manifest = new StringBuilder();
        var random = new Random(7);
        for (int i = 0; i < count; i++)
        {
            byte[] bytes = new byte[size];
            random.NextBytes(bytes);
            var entry = new AssetBundleFileInfo($"ui_{prefix}{i}", Hash128.ComputeMD5(bytes).ToString(), (ulong)size);
            files[entry.signedFileName] = bytes;
            names.Add(entry.signedFileName);
            manifest.Append(entry).Append('\n');
        }
        byte[] manifestBytes = Encoding.UTF8.GetBytes(manifest.ToString());
        string sign = Hash128.ComputeMD5(manifestBytes).ToString().Substring(8, 16);
        files[AssetBundleFileInfo.GetSignedFileName(PatchManager.ConfigFileName, sign)] = manifestBytes;
        string remoteSign = Hash128.ComputeMD5([]).ToString().Substring(8, 16);
        return new PatchContent(files, names, sign, remoteSign);
    }

    /// <summary>A launched engine whose package holds an empty build, with the update's batch prepared.</summary>
    public static (BenchEngine, LuaState) LaunchAndPrepare(PatchContent content, string root)
    {
        var bench = new BenchEngine();
        string folder = Path.Combine(bench.Root, "package", AssetBundleConst.AssetBundleFolder);
        Directory.CreateDirectory(folder);
        string emptySign = content.RemoteConfigSign;
        File.WriteAllBytes(Path.Combine(folder, AssetBundleFileInfo.GetSignedFileName(PatchManager.ConfigFileName, emptySign)), []);
        File.WriteAllBytes(Path.Combine(folder, AssetBundleFileInfo.GetSignedFileName(PatchManager.RemoteConfigFileName, emptySign)), []);
        File.WriteAllText(Path.Combine(folder, AssetBundleConst.AssetBundleBuildInfo), $"bench|{emptySign}|{emptySign}");

        PatchManager patch = new GameObject("patch").AddComponent<PatchManager>();
        Routine start = patch.StartRoutine(patch.Initialize());
        while (!start.IsDone)
        {
            RealTimeFrames.Step(bench.Engine);
        }
        var lua = new LuaState();
        new LuaBinder(lua).Register(LuaRegistrations.FrameworkClasses);
        lua.DoString($$"""
            local p = VornFramework.PatchManager.Instance
            p:InitializeParams('{{root}}', '{{content.ConfigSign}}', '', false, false)
            prepared = nil
            p:LoadPatchManifest(function(ok) prepared = ok end)
            function __prepared() return prepared end
            """);
        while (lua.CallFunction("__prepared")[0] is null)
        {
            RealTimeFrames.Step(bench.Engine);
        }
        if (lua.CallFunction("__prepared")[0] is not true)
        {
            throw new InvalidOperationException("the benchmark's manifest could not be loaded");
        }
        return (bench, lua);
    }
}

/// <summary>Serves files under "/AssetBundles/Android/" on 127.0.0.1; content files can be held unanswered.</summary>
internal sealed class BenchContentServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly IReadOnlyDictionary<string, byte[]> _files;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentBag<HttpListenerContext> _held = [];

    public BenchContentServer(IReadOnlyDictionary<string, byte[]> files)
    {
        _files = files;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Root = $"http://127.0.0.1:{port}/";
        _listener.Prefixes.Add(Root);
        _listener.Start();
        _ = Task.Run(AcceptAsync);
    }

    public string Root { get; }

    /// <summary>When true, content files (not the manifest) are never answered.</summary>
    public bool HoldContent { get; init; }

    public int HeldCount => _held.Count;

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
    }

    private async Task AcceptAsync()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            _ = Task.Run(() => AnswerAsync(context));
        }
    }

    private async Task AnswerAsync(HttpListenerContext context)
    {
        try
        {
            string name = Path.GetFileName(context.Request.Url!.AbsolutePath);
            if (!_files.TryGetValue(name, out byte[]? body))
            {
                context.Response.StatusCode = 404;
                context.Response.Close();
                return;
            }
            if (HoldContent && name.StartsWith("ui_", StringComparison.Ordinal))
            {
                _held.Add(context);
                return;
            }
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body, _stop.Token);
            context.Response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or OperationCanceledException or IOException)
        {
            context.Response.Abort();
        }
    }
}

/// <summary>
/// Frames as fast as the loop goes, each as long as the real time since the last one, as the
/// player feeds them: the stall time-out counts frame time, so a fixed fake frame length would
/// run it out in a few real milliseconds.
/// </summary>
internal static class RealTimeFrames
{
    private static long s_last = System.Diagnostics.Stopwatch.GetTimestamp();

    public static void Step(Engine engine)
    {
        long now = System.Diagnostics.Stopwatch.GetTimestamp();
        float delta = (float)System.Diagnostics.Stopwatch.GetElapsedTime(s_last, now).TotalSeconds;
        s_last = now;
        engine.Step(Math.Clamp(delta, 1e-6f, 0.1f));
    }
}

using System.Net;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine with a download manager and a Lua state holding the whole script API. Script
/// callbacks are real Lua functions that report each call to <see cref="Events"/> as one line: the
/// label, then every argument as Lua's tostring gives it ("done true").
/// </summary>
internal sealed class DownloadRig : IDisposable
{
    private readonly LoggerTestContext _context = new();
    private readonly List<string> _events = [];

    public DownloadRig()
    {
        Lua = new LuaState();
        Binder = new LuaBinder(Lua);
        Binder.Register(LuaRegistrations.Classes);
        Manager = new GameObject("downloads").AddComponent<DownloaderManager>();
        Binder.RoutineHost = Manager;
        Lua.RegisterFunction("record", stack =>
        {
            string line = stack.ToText(1) ?? "";
            _events.Add(line);
            OnEvent?.Invoke(line);
            return 0;
        });
        Lua.DoString("""
            function callback(label)
              return function(...)
                local parts = { label }
                for i = 1, select('#', ...) do parts[#parts + 1] = tostring((select(i, ...))) end
                record(table.concat(parts, ' '))
              end
            end
            """);
    }

    public EngineHarness Harness => _context.Harness;

    public LuaState Lua { get; }

    public LuaBinder Binder { get; }

    public DownloaderManager Manager { get; }

    public IReadOnlyList<string> Events => _events;

    /// <summary>Runs inside a callback, as it reports, so a test can look at the state a script would see.</summary>
    public Action<string>? OnEvent { get; set; }

    /// <summary>The lines of the framework's log at one level.</summary>
    public static IReadOnlyList<string> Lines(VornLogLevel level) =>
        [.. LoggerTestContext.Output.Received.Where(r => r.Level == level).Select(r => r.Message)];

    /// <summary>A Lua function that reports its calls under <paramref name="label"/>.</summary>
    public LuaFunction Callback(string label)
    {
        Lua.DoString($"__callback = callback('{label}')");
        return Binder.GetFunction("__callback")!;
    }

    public string[] EventsOf(string label) => [.. _events.Where(e => e == label || e.StartsWith(label + " ", StringComparison.Ordinal))];

    public void StepUntil(Func<bool> condition) => Harness.StepUntil(condition, maxFrames: 1500, sleepMs: 2);

    /// <summary>Downloads with reporting callbacks "done" and "progress" and steps until the completion.</summary>
    public void DownloadToEnd(FileDownloader downloader)
    {
        downloader.Download(Callback("done"), Callback("progress"));
        StepUntil(() => EventsOf("done").Length > 0);
        // A second completion would arrive in the frames after the first.
        Harness.Step(3);
    }

    public string PersistentFile(string relative) => Path.Combine(Harness.PersistentPath, relative);

    public void Dispose()
    {
        FileDownloader.SetDefaultTimeout(FileDownloader.InitialDefaultTimeout);
        Lua.Close();
        _context.Dispose();
    }

    /// <summary>A server whose answer to the n-th request (from 0) is <paramref name="answer"/>(n): status and body.</summary>
    public static LoopbackHttpServer Server(Func<int, (int Status, byte[] Body)> answer, Counter requests) =>
        new(async (context, token) =>
        {
            (int status, byte[] body) = answer(requests.Next());
            context.Response.StatusCode = status;
            context.Response.ContentLength64 = body.Length;
            await context.Response.OutputStream.WriteAsync(body, token);
        });

    /// <summary>A request counter the server's threads and the test share.</summary>
    internal sealed class Counter
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public int Next() => Interlocked.Increment(ref _count) - 1;
    }

    public static (int, byte[]) Ok(byte[] body) => ((int)HttpStatusCode.OK, body);
}

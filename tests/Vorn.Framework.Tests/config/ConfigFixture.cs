/*
 * Drives a config loader from Lua against a loopback HTTP server and turns the outcome into text
 * lines that a test can compare. A test publishes bytes under signed names, hands the manifest's
 * name and the table names to the loader through Params, and then starts a manifest load, a full
 * load or an update. The Lua callbacks append to a list, while the C# side steps engine frames
 * until the awaited line appears in it. The request handler and the test meet in concurrent
 * collections: the served files, the gates of held files and the request log.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine in the release environment with a config loader, a content server on
/// 127.0.0.1 that serves the files a test publishes (and can hold a file back until the test lets
/// it go), and a Lua state whose script calls the loader and records what it is told, one event
/// per line: "tag:Name:hex of the bytes", "tag:Name:nil", "tag:done:true", "manifest:true:A,B".
/// </summary>
internal sealed class ConfigFixture : IDisposable
{
    public const string Folder = "config";

    /// <summary>
    /// Payloads are written as hex so that a newline or colon in them can't break the line format
    /// that Events splits: the bytes of "A" and a line feed become 410a. The parentheses around
    /// gsub drop its second result, the count. LoadManifest compares #missing with what ipairs
    /// visited, so a list with a hole raises an error instead of being cut short unnoticed.
    /// </summary>
    private const string Script = """
        local function hex(s)
          return (s:gsub('.', function(c) return string.format('%02x', c:byte()) end))
        end
        events = {}
        local function add(line) events[#events + 1] = line end
        local loader = VornFramework.ConfigFileLoader.Instance
        function Params(root, manifest, names)
          local list = {}
          for name in string.gmatch(names, '[^,]+') do list[#list + 1] = name end
          loader:InitializeParams(root, manifest, list)
        end
        function LoadManifest()
          loader:LoadManifest(function(ok, missing)
            local names = {}
            for _, name in ipairs(missing) do names[#names + 1] = name end
            if #missing ~= #names then error('missing is no sequence') end
            add('manifest:' .. tostring(ok) .. ':' .. table.concat(names, ','))
          end)
        end
        function LoadAll(tag)
          loader:LoadAllConfig(
            function(ok) add(tag .. ':done:' .. tostring(ok)) end,
            function(name, bytes) add(tag .. ':' .. name .. ':' .. hex(bytes)) end)
        end
        function Update(tag, key, file)
          loader:UpdateConfig(key, file, function(name, bytes)
            add(tag .. ':' .. name .. ':' .. (bytes and hex(bytes) or 'nil'))
          end)
        end
        function Events() return table.concat(events, '\n') end
        """;

    private readonly ConcurrentDictionary<string, byte[]> _served = new(StringComparer.Ordinal);
    /// <summary>
    /// One gate per file name. A released gate stays here completed, so later requests for that
    /// name pass straight through until Hold puts a new one in its place.
    /// </summary>
    private readonly ConcurrentDictionary<string, TaskCompletionSource> _held = new(StringComparer.Ordinal);
    private readonly LuaState _lua = new();

    /// <summary>
    /// The order matters. The server exists before preparePackage runs, so the callback can publish
    /// files and write package files that Initialize will then find; Loader is still unset at that
    /// point. The script runs last because it fetches ConfigFileLoader.Instance once, while
    /// loading, and needs the class registered by then.
    /// </summary>
    public ConfigFixture(Action<ConfigFixture>? preparePackage = null)
    {
        Harness = new EngineHarness();
        Harness.WriteSettings("{\"enviromentName\":\"Release\"}");
        Server = new LoopbackHttpServer(Serve);
        preparePackage?.Invoke(this);
        new LuaBinder(_lua).Register(LuaRegistrations.FrameworkClasses);
        Loader = new GameObject("config").AddComponent<ConfigFileLoader>();
        Routine initialize = Loader.StartRoutine(Loader.Initialize());
        Harness.StepUntil(() => initialize.IsDone, sleepMs: 1);
        Assert.Null(initialize.Error);
        _lua.DoString(Script);
    }

    public EngineHarness Harness { get; }

    public LoopbackHttpServer Server { get; }

    public ConfigFileLoader Loader { get; }

    /// <summary>
    /// BaseUrl is joined without a separator, so it has to end in a slash for requests to match the
    /// prefix that the handler strips.
    /// </summary>
    public string RootURL => Server.BaseUrl + Folder;

    public string PersistentFolder => Path.Combine(Harness.PersistentPath, "Config");

    public string PackageFolder => Path.Combine(Harness.PackagePath, "Config");

    /// <summary>File names the server was asked for, in arrival order.</summary>
    public ConcurrentQueue<string> Requests { get; } = new();

    public IEnumerable<string> Errors => Harness.Log.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal));

    /// <summary>
    /// With no events Lua returns an empty string, and RemoveEmptyEntries turns that into an empty
    /// array rather than one blank entry. The Lua list just grows, so a length taken earlier marks
    /// where new events begin.
    /// </summary>
    public string[] Events => ((string)_lua.CallFunction("Events")[0]!).Split('\n', StringSplitOptions.RemoveEmptyEntries);

    public static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>A table's key, its file name as the content builder signs it, and its bytes.</summary>
    public static Table TableOf(string name, byte[] bytes) => new(name + ".bytes", Signed(name, ".bytes", bytes), bytes);

    /// <summary>The bytes of a config manifest listing the tables (and any extra members).</summary>
    public static byte[] ManifestBytes(IEnumerable<Table> tables, params (string Key, string FileName)[] extra)
    {
        // Names go into the JSON unescaped, so they must hold no quotes or backslashes. The extra
        // members follow the tables and may repeat a key.
        var members = tables.Select(t => (t.Key, t.FileName)).Concat(extra)
            .Select(m => $"\"{m.Item1}\":\"{m.Item2}\"");
        return Utf8("{" + string.Join(",", members) + "}");
    }

    /// <summary>The signed manifest name of these manifest bytes.</summary>
    public static string ManifestName(byte[] bytes) => Signed("ConfigManifest", ".txt", bytes);

    public static string Signed(string stem, string extension, byte[] bytes) =>
        stem + "-" + ConfigFileName.SignOf(bytes) + extension;

    public static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>Puts the tables and their manifest on the server; gives the manifest's file name.</summary>
    public string Publish(params Table[] tables)
    {
        foreach (Table table in tables)
        {
            Serve(table.FileName, table.Bytes);
        }
        // The manifest's name contains a sign of its bytes, so the bytes have to be built first.
        byte[] manifest = ManifestBytes(tables);
        string name = ManifestName(manifest);
        Serve(name, manifest);
        return name;
    }

    public void Serve(string fileName, byte[] bytes) => _served[fileName] = bytes;

    public void Unserve(string fileName) => _served.TryRemove(fileName, out _);

    /// <summary>Makes the server wait with its answer for the file until <see cref="Release"/>.</summary>
    public void Hold(string fileName) => _held[fileName] = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Throws if the file was never held; a second release does nothing.
    /// </summary>
    public void Release(string fileName) => _held[fileName].TrySetResult();

    /// <summary>
    /// Counts requests that were held or answered with 404 too, since the handler logs a name
    /// before it does either.
    /// </summary>
    public int RequestsOf(string fileName) => Requests.Count(r => r == fileName);

    public void WritePackage(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(PackageFolder);
        File.WriteAllBytes(Path.Combine(PackageFolder, fileName), bytes);
    }

    public void WritePersistent(string fileName, byte[] bytes)
    {
        Directory.CreateDirectory(PersistentFolder);
        File.WriteAllBytes(Path.Combine(PersistentFolder, fileName), bytes);
    }

    public static string[] Sorted(params string[] names) => [.. names.Order(StringComparer.Ordinal)];

    /// <summary>
    /// Sorted ordinally like Sorted, so the two results compare directly. Throws if the folder has
    /// not been created yet.
    /// </summary>
    public string[] PersistentFiles() =>
        [.. Directory.GetFiles(PersistentFolder).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal)];

    /// <summary>
    /// The script splits the names at commas, so a table name can't contain one, and empty names
    /// are dropped.
    /// </summary>
    public void Params(string manifestName, params string[] tables) =>
        _lua.CallAction("Params", RootURL, manifestName, string.Join(",", tables));

    public string LoadManifest()
    {
        int before = Events.Length;
        _lua.CallAction("LoadManifest");
        StepUntil(() => Events.Length > before);
        // Fails if the callback ran twice by then, or if another load added an event in the
        // meantime.
        return Assert.Single(Events[before..]);
    }

    public void StartLoadAll(string tag) => _lua.CallAction("LoadAll", tag);

    public void StartUpdate(string tag, string key, string fileName) => _lua.CallAction("Update", tag, key, fileName);

    /// <summary>Runs a whole load; gives its events.</summary>
    public string[] LoadAll(string tag = "all")
    {
        int before = Events.Length;
        StartLoadAll(tag);
        // Waits for the done line rather than for any new line, because table events are reported
        // separately. The slice returned can also hold events of other tags.
        StepUntil(() => Events[before..].Any(e => e.StartsWith(tag + ":done:", StringComparison.Ordinal)));
        return Events[before..];
    }

    /// <summary>
    /// The code needs its own return to give values back, and must not end in a Lua line comment,
    /// which would swallow the closing "end".
    /// </summary>
    public string[] RunScript(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return [.. _lua.CallFunction("__probe").Select(v => v?.ToString() ?? "nil")];
    }

    public void StepUntil(Func<bool> condition) => Harness.StepUntil(condition, maxFrames: 3000, sleepMs: 1);

    /// <summary>
    /// Gates open first so that handlers still waiting on them can finish before the server goes
    /// away.
    /// </summary>
    public void Dispose()
    {
        foreach (TaskCompletionSource gate in _held.Values)
        {
            gate.TrySetResult();
        }
        _lua.Close();
        Server.Dispose();
        Harness.Dispose();
    }

    /// <summary>
    /// The name is logged before the wait, so a test can see a request arrive while its answer is
    /// held. The body is looked up after the wait, so a file served or removed in the meantime
    /// decides the answer.
    /// </summary>
    private async Task Serve(HttpListenerContext context, CancellationToken token)
    {
        string path = context.Request.Url!.AbsolutePath;
        string prefix = "/" + Folder + "/";
        string fileName = path.StartsWith(prefix, StringComparison.Ordinal) ? path[prefix.Length..] : path;
        Requests.Enqueue(fileName);
        if (_held.TryGetValue(fileName, out TaskCompletionSource? gate))
        {
            await gate.Task.WaitAsync(token);
        }
        if (!_served.TryGetValue(fileName, out byte[]? body))
        {
            context.Response.StatusCode = 404;
            return;
        }
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body, token);
    }

    internal sealed record Table(string Key, string FileName, byte[] Bytes)
    {
        /// <summary>
        /// Cuts six characters, so "hero.bytes" gives "hero"; the key must end in ".bytes", as
        /// TableOf makes it.
        /// </summary>
        public string Name => Key[..^".bytes".Length];
    }
}

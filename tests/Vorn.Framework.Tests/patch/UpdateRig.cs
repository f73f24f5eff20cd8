using System.Globalization;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// One launch of the game on a device: a headless engine whose package is the given content version,
/// on a persistent folder that outlives the launch, a patch manager that has run its start-up,
/// and a Lua state with the framework's script face, through which the tests drive updates as the
/// game's scripts do. Transfers end on worker threads, so waiting steps sleep a little between frames.
/// </summary>
internal sealed class UpdateRig : IDisposable
{
    private readonly LuaState _lua = new();
    private bool _disposed;

    public UpdateRig(ContentVersion package, string persistentPath, ContentServer? server = null)
    {
        Server = server;
        H = new EngineHarness(persistentPath: persistentPath);
        H.WriteSettings("{\"enviromentName\":\"Release\"}");
        package.WritePackage(H.PackagePath);
        new LuaBinder(_lua).Register(LuaRegistrations.FrameworkClasses);
        Patch = new GameObject("framework").AddComponent<PatchManager>();
        Initialize();
    }

    public EngineHarness H { get; }

    /// <summary>Real milliseconds between frames while a test waits; the stall time-out counts frames.</summary>
    public int FrameSleepMs { get; set; } = 1;

    public PatchManager Patch { get; }

    public ContentServer? Server { get; }

    public string PersistentFolder => Path.Combine(H.PersistentPath, AssetBundleConst.AssetBundleFolder);

    public string TempFolder => Path.Combine(H.PersistentPath, AssetBundleConst.AssetBundleTempFolder);

    public IEnumerable<string> Errors => H.Log.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal));

    /// <summary>The start-up routine, run to its end, as the launcher runs it.</summary>
    public void Initialize()
    {
        Routine routine = Patch.StartRoutine(Patch.Initialize());
        H.StepUntil(() => routine.IsDone, sleepMs: 1);
        Assert.Null(routine.Error);
    }

    public object?[] Lua(string code)
    {
        _lua.DoString("function __rig() " + code + " end");
        return _lua.CallFunction("__rig");
    }

    /// <summary>The scripts hand over the newest signs; true when a main update is due.</summary>
    public bool InitializeParams(ContentVersion newest, bool onlyUpdateLua = false) =>
        InitializeParams(newest.ConfigSign, newest.RemoteConfigSign, onlyUpdateLua);

    public bool InitializeParams(string configSign, string remoteConfigSign, bool onlyUpdateLua = false) =>
        (bool)Lua($"return VornFramework.PatchManager.Instance:InitializeParams('{Server?.Root ?? "http://127.0.0.1:9/"}', "
            + $"'{configSign}', '{remoteConfigSign}', false, {(onlyUpdateLua ? "true" : "false")})")[0]!;

    /// <summary>Runs <c>LoadPatchManifest</c> to its callback: whether there is a target and the bytes to fetch.</summary>
    public (bool Ok, double Bytes) LoadPatchManifest()
    {
        Lua("manifestDone = nil VornFramework.PatchManager.Instance:LoadPatchManifest(function(ok, bytes) manifestDone = { ok, bytes } end)");
        StepUntil("manifestDone ~= nil");
        object?[] result = Lua("return manifestDone[1], manifestDone[2]");
        return ((bool)result[0]!, (double)result[1]!);
    }

    /// <summary>Starts <c>UpdatePatch</c>; its callbacks record into script globals.</summary>
    public void StartUpdate() => Lua("""
        updateDone = nil progress = {}
        VornFramework.PatchManager.Instance:UpdatePatch(
            function(ok) updateDone = ok end,
            function(p, loaded, total) progress[#progress + 1] = { p, loaded, total } end)
        """);

    public bool? UpdateResult => (bool?)Lua("return updateDone")[0];

    /// <summary>Runs <c>UpdatePatch</c> to its completion callback and gives what it reported.</summary>
    public bool UpdatePatch()
    {
        StartUpdate();
        StepUntil("updateDone ~= nil");
        return UpdateResult!.Value;
    }

    /// <summary>The whole update as the game's scripts run it: signs, target manifest, batch.</summary>
    public bool Update(ContentVersion newest)
    {
        InitializeParams(newest);
        return LoadPatchManifest().Ok && UpdatePatch();
    }

    /// <summary>Every progress report of the last update: (progress, received bytes, total bytes).</summary>
    public List<(double Progress, double Loaded, double Total)> Progress()
    {
        int count = Convert.ToInt32(Lua("return #progress")[0], CultureInfo.InvariantCulture);
        var reports = new List<(double, double, double)>();
        for (int i = 1; i <= count; i++)
        {
            object?[] r = Lua($"return progress[{i}][1], progress[{i}][2], progress[{i}][3]");
            reports.Add(((double)r[0]!, (double)r[1]!, (double)r[2]!));
        }
        return reports;
    }

    public void StepUntil(string luaCondition, int maxFrames = 3000) =>
        H.StepUntil(() => (bool)Lua("return " + luaCondition)[0]!, maxFrames, FrameSleepMs);

    /// <summary>
    /// The build this launch runs on, checked file by file: every content file of the current main
    /// manifest must resolve to a file on the device whose bytes are that entry's. Gives the
    /// manifest's signed names, sorted, to compare with a build's.
    /// </summary>
    public string[] LoadedBuild()
    {
        var names = new List<string>();
        foreach (string name in Patch.CurrentManifestFileNames())
        {
            string url = Patch.GetFileLocalURL(name);
            string path = url.StartsWith("file://", StringComparison.Ordinal) ? url["file://".Length..] : url;
            Assert.True(File.Exists(path), "the current manifest names a file that is not on the device: " + url);
            byte[] bytes = File.ReadAllBytes(path);
            Assert.Null(PatchManager.Verify(Patch.CurrentManifestEntry(name)!, bytes));
            names.Add(Path.GetFileName(path));
        }
        return [.. names.Order(StringComparer.Ordinal)];
    }

    /// <summary>The signed names of a build's content files, sorted, as <see cref="LoadedBuild"/> gives them.</summary>
    public static string[] Build(ContentVersion version) =>
        [.. version.Entries.Values.Where(e => !PatchManager.IsRemoteFile(e.fileName)).Select(e => e.signedFileName).Order(StringComparer.Ordinal)];

    /// <summary>Files under their own names; a body still being written has a temporary name and is left out.</summary>
    public static string[] FilesIn(string folder) =>
        Directory.Exists(folder)
            ? [.. Directory.GetFiles(folder).Select(Path.GetFileName).Where(name => !name!.EndsWith(VornEngine.IO.AtomicFile.TempSuffix, StringComparison.Ordinal)).Order(StringComparer.Ordinal)!]
            : [];

    /// <summary>Ends the launch where it stands: the engine stops with whatever transfers are in flight.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        _lua.Close();
        H.Dispose();
    }
}

/// <summary>
/// A persistent data directory that outlives the launches of one test, and the owner of what the
/// test hands it: those end, last first, before the directory goes.
/// </summary>
internal sealed class Device : IDisposable
{
    private readonly List<IDisposable> _owned = [];

    public string PersistentPath { get; } = Path.Combine(Path.GetTempPath(), "vorn-tests", "device-" + Guid.NewGuid().ToString("N"));

    public UpdateRig Launch(ContentVersion package, ContentServer? server = null) => new(package, PersistentPath, server);

    public T Own<T>(T item) where T : IDisposable
    {
        _owned.Add(item);
        return item;
    }

    public void Dispose()
    {
        foreach (IDisposable owned in Enumerable.Reverse(_owned))
        {
            owned.Dispose();
        }
        try
        {
            Directory.Delete(PersistentPath, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}

using System.Collections;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine with a written package, a patch manager that has read it and an asset
/// manager on the same object, as the launcher sets them up, and a Lua state whose functions are
/// the script callbacks. Loads finish on worker threads, so waiting steps sleep a little between frames.
/// </summary>
internal sealed class AssetRig : IDisposable
{
    public AssetRig(AssetPackage? package, bool loadManifest = true, bool editor = false)
    {
        H = editor
            ? new EngineHarness(o => new EngineOptions { PackageDataPath = o.PackageDataPath, PersistentDataPath = o.PersistentDataPath, GameFolder = o.GameFolder, IsEditor = true })
            : new EngineHarness();
        package?.WriteTo(H.PackagePath);
        Binder = new LuaBinder(Lua);
        Framework = new GameObject("framework");
        if (package is not null)
        {
            PatchManager patch = Framework.AddComponent<PatchManager>();
            Run(patch, patch.Initialize());
        }
        Manager = Framework.AddComponent<AssetManager>();
        H.Step();
        if (loadManifest)
        {
            Run(Manager.LoadManifest());
        }
    }

    public EngineHarness H { get; }

    public GameObject Framework { get; }

    public AssetManager Manager { get; }

    public LuaState Lua { get; } = new();

    public LuaBinder Binder { get; }

    /// <summary>The asset manager's error lines, message text only, in order.</summary>
    public IEnumerable<string> Errors =>
        H.Log.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal) && e.Contains("[AssetManager] "))
            .Select(e => e[(e.IndexOf("[AssetManager] ", StringComparison.Ordinal) + "[AssetManager] ".Length)..]);

    /// <summary>The names of every bundle loaded in the engine, sorted.</summary>
    public static string[] LoadedBundles => [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order(StringComparer.Ordinal)];

    public void Run(IEnumerator routine) => Run(Manager, routine);

    public void Run(Component owner, IEnumerator routine)
    {
        Routine running = owner.StartRoutine(routine);
        H.StepUntil(() => running.IsDone, sleepMs: 2);
        Assert.Null(running.Error);
    }

    /// <summary>Asks for the paths as <paramref name="type"/> through the script form of the load.</summary>
    public (AssetGroupRequest Group, ScriptCallbackProbe Probe) Load(Type type, params string[] paths)
    {
        ScriptCallbackProbe probe = Probe(paths.Count(p => !string.IsNullOrEmpty(p)));
        return (Manager.LoadAsset(paths, type, probe.Function), probe);
    }

    /// <summary>A script callback that expects the assets of <paramref name="slots"/> paths.</summary>
    public ScriptCallbackProbe Probe(int slots) => new(Binder, slots);

    public (AssetGroupRequest Group, ScriptCallbackProbe Probe) Load(params string[] paths) => Load(typeof(GameObject), paths);

    /// <summary>Loads the paths and steps until their callback has been called.</summary>
    public EngineObject?[] LoadNow(params string[] paths) => LoadNow(out _, paths);

    public EngineObject?[] LoadNow(out AssetGroupRequest group, params string[] paths)
    {
        (group, ScriptCallbackProbe probe) = Load(paths);
        Settle(probe);
        return probe.Assets;
    }

    public void Settle(ScriptCallbackProbe probe) => H.StepUntil(() => probe.Called, sleepMs: 2);

    /// <summary>Lets game time pass in steps of one second, so the eviction routine makes one pass per step.</summary>
    public void PassSeconds(int seconds) => H.Step(seconds, 1f);

    public void Dispose()
    {
        AssetBundleSettings.SimulateAssetBundleInEditor = false;
        H.Dispose();
        Lua.Close();
    }
}

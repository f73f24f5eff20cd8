/*
 * Checks what the asset manager lets go of and what it keeps when it restarts or is destroyed, and
 * how it works in the editor's simulation, where an editor loader takes the place of bundles.
 * Requests are left unfinished on purpose before a restart or destruction, to show that their
 * script functions are released without being called. ProbeEditorLoader records the calls it
 * receives, so the simulation tests can compare them with the requests made.
 */
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class AssetManagerLifecycleTests
{
    /// <summary>An editor loader that makes each asset it is asked for, except under "Missing/".</summary>
    private sealed class ProbeEditorLoader : DefaultEditorAssetLoader
    {
        public List<(string Path, Type Type)> Loads { get; } = [];

        public int Destroyed { get; private set; }

        /// <summary>
        /// Exposes the inherited field so that a test can check that the loader holds the very
        /// array the caller passed.
        /// </summary>
        public string[] Variants => _variants;

        public override EngineObject? LoadAsset(string path, Type assetType)
        {
            Loads.Add((path, assetType));
            if (path.StartsWith("Missing/", StringComparison.Ordinal))
            {
                return null;
            }
            // The whole path becomes the name, unlike assets from bundles, which are named by the
            // last segment.
            return assetType == typeof(GameObject) ? GameObject.CreateTemplate(path) : new ProbeData { Name = path };
        }

        /// <summary>
        /// A count rather than a flag, so that being told twice would show.
        /// </summary>
        public override void OnDestroy() => Destroyed++;
    }

    private sealed class ProbeData : DataAsset
    {
    }

    [Fact]
    public void RestartLetsEverythingGoKeepsHandedOutAssetsAliveAndStartsAgain()
    {
        var package = new AssetPackage()
            .Texts("lua_game", "Main.lua.bytes")
            .Templates("variants_ui_login.english", ["Title"])
            .Templates("variants_ui_login.german", ["Title"])
            .Templates("ui_login", ["LoginView"])
            .Templates("ui_slow", ["Slow"]);
        using var rig = new AssetRig(package);
        rig.Run(rig.Manager.LoadLuaBundle());
        rig.Manager.SetActiveVariants(["English"]);
        EngineObject? held = rig.LoadNow("UI/Login/LoginView")[0];
        // This asset is already loaded, so just its delayed callback is outstanding, while the
        // next request still needs a bundle transfer. Restart has to cancel both kinds.
        var (_, scheduled) = rig.Load("UI/Login/LoginView");
        var (_, waiting) = rig.Load("UI/Slow/Slow");

        rig.Manager.Restart();

        Assert.Equal((false, true), (scheduled.Called, scheduled.Released));
        Assert.Equal((false, true), (waiting.Called, waiting.Released));
        // Restart unloads the bundles but leaves objects that callers already received usable.
        Assert.True(EngineObject.IsAlive(held));
        Assert.Empty(rig.Manager.LuaBundles);
        Assert.Empty(AssetRig.LoadedBundles);
        // With English active this name mapped to the English copy; it comes back unchanged
        // because the manifest and the variants are gone.
        Assert.Equal("variants_ui_login.german", rig.Manager.RemapVariantName("variants_ui_login.german"));
        // The transfer that was under way is abandoned: its bundle never registers.
        rig.H.Step(30);
        Assert.Empty(AssetRig.LoadedBundles);
        Assert.False(waiting.Called);

        // Variants can be set only while a manifest is held, so this call is refused with one
        // error until LoadManifest has run again.
        rig.Manager.SetActiveVariants(["English"]);
        Assert.Equal([AssetManagerMessages.ManifestNotLoaded], rig.Errors);
        rig.Run(rig.Manager.LoadManifest());
        EngineObject? again = rig.LoadNow(out AssetGroupRequest group, "UI/Login/LoginView")[0];
        // The restarted manager loads a new object instead of finding the old one, and its
        // unloading follows the normal eviction again.
        Assert.NotSame(held, again);
        group.Unload();
        rig.PassSeconds(12);
        Assert.False(EngineObject.IsAlive(again));
        Assert.Equal(["assetbundles"], AssetRig.LoadedBundles);
    }

    /// <summary>
    /// Templates wait longer than other assets: at 10 ms a frame, a GameObject is still pending at
    /// 0.14 s and done by 0.17 s, while ProbeData is pending at 0.01 s and done by 0.03 s.
    /// </summary>
    public static TheoryData<Type, int, int> SimulatedWaits => new()
    {
        // requested type, frames of 10 ms still waiting, frames by which the callback has run
        { typeof(GameObject), 14, 17 },
        { typeof(ProbeData), 1, 3 },
    };

    [Theory]
    [MemberData(nameof(SimulatedWaits))]
    public void InTheEditorsSimulationAssetsComeFromTheEditorLoaderAfterAShortWaitWithoutBundles(Type type, int waitingFrames, int doneFrames)
    {
        using var rig = new AssetRig(null, loadManifest: false, editor: true);
        // This setting is static and outlives the rig's objects; the rig's Dispose turns it off
        // again so that later tests load from bundles.
        AssetBundleSettings.SimulateAssetBundleInEditor = true;
        var loader = new ProbeEditorLoader();
        rig.Manager.editorAssetLoader = loader;
        string[] variants = ["English"];
        rig.Manager.SetActiveVariants(variants);

        var (_, found) = rig.Load(type, "UI/Login/LoginView");
        var (_, missing) = rig.Load(type, "Missing/Thing");
        rig.H.Step(waitingFrames, 0.01f);
        Assert.False(found.Called);
        rig.H.Step(doneFrames - waitingFrames, 0.01f);
        Assert.Equal("UI/Login/LoginView", Assert.Single(found.Assets)!.Name);
        // Simulated requests are served one after another, so the second is still waiting when the
        // first has completed.
        Assert.False(missing.Called);
        rig.Settle(missing);

        Assert.Null(Assert.Single(missing.Assets));
        Assert.Equal([("UI/Login/LoginView", type), ("Missing/Thing", type)], loader.Loads);
        // The loader receives the variants even though the manager logs that it has no manifest.
        Assert.Same(variants, loader.Variants);
        Assert.Equal([AssetManagerMessages.ManifestNotLoaded, "Load asset failed:Missing/Thing"], rig.Errors);
        Assert.Empty(AssetRig.LoadedBundles);
    }

    [Fact]
    public void TheEditorLoaderIsADefaultOneUntilOneIsInstalledAndIsToldWhenTheManagerGoes()
    {
        using var rig = new AssetRig(new AssetPackage().Templates("ui_slow", ["Slow"]));
        Assert.IsType<DefaultEditorAssetLoader>(rig.Manager.editorAssetLoader);
        Assert.Null(rig.Manager.editorAssetLoader.LoadAsset("UI/Login/LoginView", typeof(GameObject)));
        var loader = new ProbeEditorLoader();
        rig.Manager.editorAssetLoader = loader;
        var (_, waiting) = rig.Load("UI/Slow/Slow");

        // Destroying the manager tells the installed loader once, drops the waiting request
        // without calling its function, and clears the static instance.
        EngineObject.DestroyNow(rig.Manager);

        Assert.Equal(1, loader.Destroyed);
        Assert.Equal((false, true), (waiting.Called, waiting.Released));
        Assert.Null(AssetManager.Instance);
    }
}

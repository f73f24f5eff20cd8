/*
 * Drives asset loads end to end against small packages that each test describes. AssetRig writes
 * the package, loads its manifest and starts requests; a test then steps frames until the callback
 * probe has been called, because loads finish on worker threads. Results are read from the probe,
 * from the logged error lines and from the names of the bundles still loaded in the engine. Tests
 * of eviction first set the cache limit to zero, then unload a group, then let whole seconds pass,
 * since bundles go in a later eviction pass and not inside Unload.
 */
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class AssetLoadingTests
{
    /// <summary>
    /// Both templates share one bundle with no dependencies, so loading either of them brings in
    /// the bundle that the other needs.
    /// </summary>
    private static AssetPackage Login() => new AssetPackage()
        .Templates("ui_login", ["LoginView", "LoginButton"]);

    [Fact]
    public void TwoCallsForOnePathBeforeItLoadedShareOneLoadAndBothHoldIt()
    {
        using var rig = new AssetRig(Login());
        var (first, firstProbe) = rig.Load("UI/Login/LoginView");
        var (second, secondProbe) = rig.Load("UI/Login/LoginView");

        rig.Settle(secondProbe);
        rig.Settle(firstProbe);
        EngineObject? asset = Assert.Single(firstProbe.Assets);
        Assert.Same(asset, Assert.Single(secondProbe.Assets));
        Assert.Equal("LoginView", asset!.Name);
        Assert.True(firstProbe.Released);
        Assert.Empty(rig.Errors);

        // Each call holds one reference: the asset outlives the first release, not the second.
        rig.Manager.SetMaxCacheCount(0);
        // With a cache limit of zero an unreferenced asset is not kept, so surviving these three
        // passes can only be due to the second call's reference.
        first.Unload();
        rig.PassSeconds(3);
        Assert.True(EngineObject.IsAlive(asset));
        second.Unload();
        rig.PassSeconds(2);
        Assert.False(EngineObject.IsAlive(asset));
        // The bundle goes together with the last asset that was in use from it.
        Assert.Null(AssetBundle.GetLoaded("ui_login"));
    }

    /// <summary>
    /// An empty path is logged and takes no slot. In the second row three paths give two assets, so
    /// GetAsset(1) is LoginView although its path stood at index 2. A call left with no usable path
    /// still completes, with an empty array.
    /// </summary>
    public static TheoryData<string[], string[], int> ReadyCalls => new()
    {
        // paths, expected asset names (null slots as ""), empty-path errors
        { ["UI/Login/LoginView"], ["LoginView"], 0 },
        { ["UI/Login/LoginButton", "", "UI/Login/LoginView"], ["LoginButton", "LoginView"], 1 },
        { [""], [], 1 },
        { [], [], 0 },
    };

    [Theory]
    [MemberData(nameof(ReadyCalls))]
    public void ACallWhoseAssetsAreAllThereCompletesAFiftiethOfASecondLaterNotInsideTheCall(string[] paths, string[] expected, int emptyPathErrors)
    {
        using var rig = new AssetRig(Login());
        // Loading both assets beforehand means the call under test finds them ready, so the delay
        // measured below is the request's own and not the time of a transfer.
        rig.LoadNow("UI/Login/LoginView", "UI/Login/LoginButton");
        int errorsBefore = rig.Errors.Count();

        var (group, probe) = rig.Load(paths);
        // The callback is still pending when Load returns and after one frame, and has run by the
        // second. A caller can therefore store the returned group before its callback uses it.
        Assert.False(probe.Called);
        rig.H.Step();
        Assert.False(probe.Called);
        rig.H.Step();

        Assert.Equal(expected, probe.Assets.Select(a => a!.Name));
        Assert.True(probe.Released);
        // Errors from the preparing load are skipped, so just those of the call under test are
        // compared.
        Assert.Equal(Enumerable.Repeat(AssetManagerMessages.EmptyPath, emptyPathErrors), rig.Errors.Skip(errorsBefore));
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.Same(probe.Assets[i], group.GetAsset(i));
        }
        // An index just past the end or below zero gives null instead of throwing, and after
        // Unload a formerly valid index does too.
        Assert.Null(group.GetAsset(expected.Length));
        Assert.Null(group.GetAsset(-1));
        group.Unload();
        Assert.Null(group.GetAsset(0));
    }

    [Fact]
    public void NativeCallersGetTypedArraysAndTemplatesLoadThroughLoadPrefab()
    {
        using var rig = new AssetRig(Login());
        GameObject?[]? typed = null;
        rig.Manager.LoadAsset<GameObject>(["UI/Login/LoginButton", "UI/Login/LoginView"], assets => typed = assets);
        ScriptCallbackProbe prefab = rig.Probe(1);
        rig.Manager.LoadPrefab("UI/Login/LoginView", prefab.Function);

        rig.Settle(prefab);
        // The two calls complete separately, so each needs its own wait; settling the prefab probe
        // says nothing about the typed callback.
        rig.H.StepUntil(() => typed is not null);
        Assert.Equal(["LoginButton", "LoginView"], typed!.Select(a => a!.Name));
        // The typed array form and the prefab form hand out the same object for one path, so they
        // share one loaded asset.
        Assert.Same(typed![1], Assert.Single(prefab.Assets));
    }

    /// <summary>
    /// Each row names a fault, the path asked for and the beginnings of the expected error lines in
    /// the order they are logged. A bundle that fails gives two lines, one for the file and one for
    /// the request; with a missing dependency the first names the dependency and the second the
    /// bundle that needed it. A variant path without an active match stops earlier and gives one
    /// line.
    /// </summary>
    public static TheoryData<string, string, string[]> BadInput => new()
    {
        { "bundle file missing", "UI/Login/LoginView", ["Load AssetBundle failed. BundleName: ui_login Error: ", "Load bundle failed:ui_login"] },
        { "bundle file corrupt", "UI/Login/LoginView", ["Load AssetBundle failed. BundleName: ui_login Error: ", "Load bundle failed:ui_login"] },
        { "bundle unknown", "UI/Login/LoginView", ["Load AssetBundle failed. BundleName: ui_login Error: ", "Load bundle failed:ui_login"] },
        { "file of another bundle", "UI/Login/LoginView", ["Load AssetBundle failed. BundleName: ui_login Error: the file holds the bundle \"ui_other\"", "Load bundle failed:ui_login"] },
        { "asset missing", "UI/Login/Nowhere", ["Load asset failed:UI/Login/Nowhere", "bundle \"ui_login\" has no asset \"Nowhere\""] },
        { "wrong type", "UI/Login/LoginView", ["Load asset failed:UI/Login/LoginView", "asset \"LoginView\" of bundle \"ui_login\" is a template and does not load as TextAsset"] },
        { "dependency missing", "UI/Login/LoginView", ["Load AssetBundle failed. BundleName: atlas_common Error: ", "Load bundle failed:ui_login"] },
        { "no active variant", "Variants/UI/German/Login/Title", ["There was no matching active variant: variants_ui_login.german"] },
    };

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputIsLoggedFailsItsSlotLeavesNoBundleLoadedAndTheQueueGoesOn(string fault, string badPath, string[] errors)
    {
        var package = new AssetPackage().Templates("ui_good", ["Item"]);
        switch (fault)
        {
            case "bundle file missing":
                package.Templates("ui_login", ["LoginView"]).WithoutFile("ui_login");
                break;
            case "bundle file corrupt":
                // Cutting the bytes in half leaves a file that exists under the right name but
                // ends early.
                byte[] bytes = AssetPackage.TemplateBundle("ui_login", "LoginView");
                package.Bundle("ui_login", bytes[..(bytes.Length / 2)]);
                break;
            case "bundle unknown":
                package.Templates("ui_login", ["LoginView"]).Unlisted("ui_login");
                break;
            // The package lists this content as ui_login while the bytes name themselves ui_other,
            // so the mismatch shows only once the file is read.
            case "file of another bundle":
                package.Bundle("ui_login", AssetPackage.TemplateBundle("ui_other", "LoginView"));
                break;
            // Of the two dependencies fonts_common can load and atlas_common cannot. The bundle
            // that did load must be given back as well, which the final list of loaded bundles
            // checks.
            case "dependency missing":
                package.Templates("atlas_common", ["Common"]).WithoutFile("atlas_common")
                    .Templates("fonts_common", ["Body"])
                    .Templates("ui_login", ["LoginView"], "fonts_common", "atlas_common");
                break;
            case "no active variant":
                package.Templates("variants_ui_login.english", ["Title"]).Templates("variants_ui_login.german", ["Title"]);
                break;
            // "asset missing" and "wrong type" land here: the bundle is sound, and the fault lies
            // in the path or the type requested.
            default:
                package.Templates("ui_login", ["LoginView"]);
                break;
        }
        using var rig = new AssetRig(package);
        // French matches neither the English nor the German copy, which produces the variant
        // fault. The other packages have no variant bundles, so there the call changes nothing.
        rig.Manager.SetActiveVariants(["French"]);
        Type type = fault == "wrong type" ? typeof(TextAsset) : typeof(GameObject);

        var (_, bad) = rig.Load(type, badPath);
        var (_, good) = rig.Load("UI/Good/Item");
        // The good request was made second, so waiting for it shows that the failure ahead of it
        // does not block the queue.
        rig.Settle(good);

        // A failed path still fills its slot, with null, so the callback receives one entry and
        // not an empty array.
        Assert.Null(Assert.Single(bad.Assets));
        Assert.Equal("Item", Assert.Single(good.Assets)!.Name);
        // The counts are compared first because Zip stops at the shorter sequence and would hide
        // missing or extra lines.
        Assert.Equal(errors.Length, rig.Errors.Count());
        Assert.All(errors.Zip(rig.Errors), pair => Assert.StartsWith(pair.First, pair.Second));
        Assert.Equal(["assetbundles", "ui_good"], AssetRig.LoadedBundles);
    }

    [Fact]
    public void AFailedPathIsLoadedAgainWhenAskedForAfterItsBundleArrived()
    {
        using var rig = new AssetRig(new AssetPackage().Templates("ui_login", ["LoginView"]).WithoutFile("ui_login"));
        // This group is never unloaded, yet its failure must not be remembered: the later call for
        // the same path has to try the file again instead of returning the earlier null.
        Assert.Null(Assert.Single(rig.LoadNow("UI/Login/LoginView")));

        // The file a content update would put in place, under the name the manifest gives it.
        byte[] bytes = AssetPackage.TemplateBundle("ui_login", "LoginView");
        File.WriteAllBytes(Path.Combine(rig.H.PackagePath, AssetPackage.AssetBundlesFolder, AssetPackage.SignedName("ui_login", Hash128.ComputeMD5(bytes).ToString())), bytes);

        Assert.Equal("LoginView", Assert.Single(rig.LoadNow("UI/Login/LoginView"))!.Name);
    }

    [Fact]
    public void ABundleIsLoadedWithEveryBundleItDependsOnAndGivesThemBackWhenItGoes()
    {
        var package = new AssetPackage()
            .Templates("fonts_common", ["Body"])
            .Templates("atlas_common", ["Common"], "fonts_common")
            .Templates("ui_login", ["LoginView", "LoginButton"], "atlas_common")
            .Templates("ui_shop", ["ShopView"], "atlas_common");
        using var rig = new AssetRig(package);
        rig.LoadNow(out AssetGroupRequest view, "UI/Login/LoginView");
        // Dependencies are followed through: ui_login needs atlas_common, which needs
        // fonts_common, so one asset brings in three bundles beside the manifest's.
        Assert.Equal(["assetbundles", "atlas_common", "fonts_common", "ui_login"], AssetRig.LoadedBundles);
        rig.LoadNow(out AssetGroupRequest button, "UI/Login/LoginButton");
        rig.LoadNow(out AssetGroupRequest shop, "UI/Shop/ShopView");

        rig.Manager.SetMaxCacheCount(0);
        // LoginButton still uses ui_login, so no bundle may go yet. After the next unload ui_login
        // goes, but atlas_common and fonts_common stay for ui_shop until that is unloaded too.
        view.Unload();
        rig.PassSeconds(2);
        Assert.Equal(["assetbundles", "atlas_common", "fonts_common", "ui_login", "ui_shop"], AssetRig.LoadedBundles);
        button.Unload();
        rig.PassSeconds(2);
        Assert.Equal(["assetbundles", "atlas_common", "fonts_common", "ui_shop"], AssetRig.LoadedBundles);
        shop.Unload();
        rig.PassSeconds(2);
        Assert.Equal(["assetbundles"], AssetRig.LoadedBundles);
    }

    [Fact]
    public void ARemoteBundleLoadsWithoutItsDependencies()
    {
        var package = new AssetPackage()
            .Templates("atlas_common", ["Common"])
            .Templates("remote_spin_1", ["Board"], "atlas_common");
        using var rig = new AssetRig(package);

        // The package gives remote_spin_1 a dependency on atlas_common, but for a remote bundle it
        // is not loaded, as the list of loaded bundles shows.
        Assert.Equal("Board", Assert.Single(rig.LoadNow("Remote/Spin/1/Board"))!.Name);
        Assert.Equal(["assetbundles", "remote_spin_1"], AssetRig.LoadedBundles);
    }

    [Fact]
    public void BundlesButTheManifestBundleGoThroughTheBundleCacheUnderTheirFileNameAndHash()
    {
        byte[] bytes = AssetPackage.TemplateBundle("ui_login", "LoginView");
        using var rig = new AssetRig(new AssetPackage().Bundle("ui_login", bytes));
        rig.LoadNow("UI/Login/LoginView");

        Hash128 hash = Hash128.ComputeMD5(bytes);
        Assert.True(BundleCache.IsVersionCached(AssetPackage.SignedName("ui_login", hash.ToString()), hash));
        // The folder may not exist when nothing was cached; an empty list then fails the
        // comparison below instead of throwing here. The manifest bundle was loaded as well, so a
        // single entry shows that it bypassed the cache.
        string[] cached = Directory.Exists(BundleCache.RootPath) ? Directory.GetDirectories(BundleCache.RootPath) : [];
        Assert.Equal([AssetPackage.SignedName("ui_login", hash.ToString())], cached.Select(Path.GetFileName));
    }

    [Fact]
    public void AScriptLoadsThroughTheScriptFaceAndItsFunctionGetsTheAssetsInPathOrder()
    {
        using var rig = new AssetRig(new AssetPackage().Texts("lua_game", "Main.lua.bytes", "Late.lua.bytes"));
        // The script passes typeof(VornEngine.TextAsset), so that class must be registered in
        // addition to the framework's own.
        rig.Binder.Register([.. LuaRegistrations.FrameworkClasses, new LuaClass("VornEngine", "TextAsset", typeof(TextAsset))]);
        // Late is asked for before Main, the reverse of the package's order, so the result must
        // follow the paths. Lua tables count from 1 and GetAsset from 0, which is why assets[2] is
        // compared with GetAsset(1). Group is already assigned when the function runs, because
        // completion never happens inside the call.
        rig.Lua.DoString("""
            local paths = { "lua_game/Late.lua.bytes", "lua_game/Main.lua.bytes" }
            Group = VornFramework.AssetManager.Instance:LoadAsset(paths, typeof(VornEngine.TextAsset), function(assets)
                Received = { first = assets[1], second = assets[2], count = #assets, same = assets[2] == Group:GetAsset(1) }
            end)
            """);

        rig.H.StepUntil(() => rig.Lua.GlobalType("Received") == LuaType.Table, sleepMs: 2);
        using LuaTable received = rig.Binder.GetTable("Received")!;
        Assert.Equal("return \"Late.lua.bytes\"", Assert.IsType<TextAsset>(received["first"]).Text);
        Assert.Equal("return \"Main.lua.bytes\"", Assert.IsType<TextAsset>(received["second"]).Text);
        Assert.Equal((2.0, true), (received["count"], received["same"]));
    }

    [Fact]
    public void CallbacksThatFailAreLoggedTheirHandleIsReleasedAndTheNextLoadsStillComplete()
    {
        using var rig = new AssetRig(Login());
        rig.Manager.LoadAsset<GameObject>("UI/Login/LoginView", _ => throw new InvalidOperationException("native bug"));
        rig.Lua.DoString("function Failing(assets) error('script bug') end");
        LuaFunction failing = rig.Binder.GetFunction("Failing")!;
        rig.Manager.LoadPrefab("UI/Login/LoginView", failing);
        // This request follows two whose callbacks fail, so its completion shows that neither
        // failure stops later ones.
        var (_, probe) = rig.Load("UI/Login/LoginButton");

        rig.Settle(probe);
        Assert.Equal("LoginButton", probe.Assets[0]!.Name);
        // The function handle is released even though the script raised an error; otherwise each
        // failing callback would keep its Lua function alive.
        Assert.False(failing.IsAlive);
        Assert.Contains(rig.H.Log, e => e.StartsWith("Error: ") && e.Contains("[AssetGroupRequest]") && e.Contains("native bug"));
        Assert.Contains(rig.H.Log, e => e.StartsWith("Error: ") && e.Contains("[LuaFunctionHelper]") && e.Contains("script bug"));
    }

    [Fact]
    public void APathThatCannotBeNamedFailsTheWholeCallBeforeAnythingIsAskedFor()
    {
        using var rig = new AssetRig(Login());
        ScriptCallbackProbe probe = rig.Probe(2);

        // The second path has too few segments for a variant. All names are worked out before
        // queueing, so the valid first path is not requested either, and the ten frames below show
        // that nothing starts later.
        Assert.Throws<ArgumentException>(() => rig.Manager.LoadAsset(["UI/Login/LoginView", "Variants/UI/English"], typeof(GameObject), probe.Function));

        Assert.Equal(0, rig.Manager.QueuedRequestCount);
        rig.H.Step(10);
        Assert.False(probe.Called);
        Assert.Equal(["assetbundles"], AssetRig.LoadedBundles);
    }
}

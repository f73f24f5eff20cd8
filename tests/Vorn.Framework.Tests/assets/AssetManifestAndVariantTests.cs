/*
 * Covers how the manifest is loaded and replaced, how active variants redirect bundle names, and
 * how Lua bundles are loaded and counted. The rig normally loads the manifest while it is built;
 * tests of a missing or broken manifest pass loadManifest: false and run LoadManifest themselves.
 * SetActiveVariants needs a manifest to work on, and RemapVariantName then answers from the choice
 * it made. The Lua tests run LoadLuaBundle and compare its list with the bundles registered in the
 * engine.
 */
using VornEngine.Content;
using VornEngine.Routines;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class AssetManifestAndVariantTests
{
    /// <summary>
    /// The login bundle depends on the German copy by name, so with English active a load shows
    /// whether dependencies are redirected as well as paths.
    /// </summary>
    private static AssetPackage Variants() => new AssetPackage()
        .Templates("variants_ui_login.english", ["Title"])
        .Templates("variants_ui_login.german", ["Title"])
        .Templates("ui_login", ["LoginView"], "variants_ui_login.german");

    [Fact]
    public void SettingTheActiveVariantsLowerCasesTheCallersArrayAndPicksThatCopyOfEveryVariantBundle()
    {
        using var rig = new AssetRig(Variants());
        string[] variants = ["English"];
        rig.Manager.SetActiveVariants(variants);

        // The names are lower-cased in place, so the caller's own array changes. They must match
        // the lower-case suffix of bundle names such as variants_ui_login.english.
        Assert.Equal(["english"], variants);
        Assert.Equal("variants_ui_login.english", rig.Manager.RemapVariantName("variants_ui_login.german"));
        Assert.Equal("ui_login", rig.Manager.RemapVariantName("ui_login"));

        // The path names the German copy, and the dependency list too; the English copies load.
        Assert.Equal("Title", Assert.Single(rig.LoadNow("Variants/UI/German/Login/Title"))!.Name);
        rig.LoadNow("UI/Login/LoginView");
        // The German copy is absent although both the path and the dependency name it.
        Assert.Equal(["assetbundles", "ui_login", "variants_ui_login.english"], AssetRig.LoadedBundles);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void WithSeveralActiveVariantsTheLastMatchingCopyInManifestOrderWins()
    {
        using var rig = new AssetRig(Variants());
        // German comes first in the array and still wins, because its bundle comes after the
        // English one in the manifest; the order of the caller's array does not decide.
        rig.Manager.SetActiveVariants(["German", "English"]);

        Assert.Equal("variants_ui_login.german", rig.Manager.RemapVariantName("variants_ui_login.english"));
    }

    [Fact]
    public void WithoutAManifestVariantsCannotBeSetAndNamesPassUnchanged()
    {
        using var rig = new AssetRig(Variants(), loadManifest: false);
        string[] variants = ["English"];
        rig.Manager.SetActiveVariants(variants);

        // The call stops at the missing manifest before it lower-cases anything, so the array is
        // untouched.
        Assert.Equal(["English"], variants);
        Assert.Equal([AssetManagerMessages.ManifestNotLoaded], rig.Errors);
        Assert.Equal("variants_ui_login.german", rig.Manager.RemapVariantName("variants_ui_login.german"));
    }

    [Fact]
    public void AManifestBundleThatCannotBeLoadedIsLoggedAndLeavesTheManagerWithoutManifest()
    {
        using var rig = new AssetRig(Variants().WithoutFile(AssetBundleConst.BundleManifestName), loadManifest: false);
        // Run asserts that the routine ended without an exception, so a failed manifest load is
        // reported through the log alone.
        rig.Run(rig.Manager.LoadManifest());
        rig.Manager.SetActiveVariants(["English"]);

        // Two lines come from the failed load and the third from SetActiveVariants, which finds no
        // manifest.
        Assert.Equal(3, rig.Errors.Count());
        Assert.StartsWith("Load AssetBundle failed. BundleName: assetbundles Error: ", rig.Errors.First());
        Assert.Equal(["Load bundle failed:assetbundles", AssetManagerMessages.ManifestNotLoaded], rig.Errors.Skip(1));
        Assert.Empty(AssetRig.LoadedBundles);
    }

    [Fact]
    public void AManifestBundleWithoutItsManifestIsLoggedAndNotKeptLoaded()
    {
        // The bundle loads under the manifest's name but holds just a template, so the failure
        // comes at the asset and not at the file. The bundle must then be unloaded again.
        using var rig = new AssetRig(new AssetPackage().WithoutBundleManifest().Bundle(AssetBundleConst.BundleManifestName, AssetPackage.TemplateBundle("assetbundles", "Other")), loadManifest: false);
        rig.Run(rig.Manager.LoadManifest());

        Assert.Equal(["Load asset failed:" + BundleManifest.AssetName], rig.Errors);
        Assert.Empty(AssetRig.LoadedBundles);
    }

    [Fact]
    public void LoadingTheManifestAgainReplacesTheOneHeld()
    {
        using var rig = new AssetRig(Variants());
        // The rig has already loaded the manifest once, so the run below is the second load.
        AssetBundle first = AssetBundle.GetLoaded("assetbundles")!;
        rig.Run(rig.Manager.LoadManifest());
        rig.Manager.SetActiveVariants(["English"]);

        Assert.Empty(rig.Errors);
        // The earlier bundle is destroyed and a new object registered under the same name, and
        // variants can be set from the new manifest.
        Assert.True(first.IsDestroyed);
        Assert.NotSame(first, AssetBundle.GetLoaded("assetbundles"));
        Assert.Equal("variants_ui_login.english", rig.Manager.RemapVariantName("variants_ui_login.german"));
    }

    [Fact]
    public void EveryLuaBundleLoadsInManifestOrderAndOneThatFailsIsSkipped()
    {
        // The broken bundle sits between two good ones, so the load must go on past a failure. The
        // template bundle is there to show that LoadLuaBundle leaves other bundles alone.
        var package = new AssetPackage()
            .Texts("lua_vornbase", "Core_Kindel.lua.bytes")
            .Texts("lua_broken", "Broken.lua.bytes").WithoutFile("lua_broken")
            .Texts("lua_game", "Main.lua.bytes")
            .Templates("ui_login", ["LoginView"]);
        using var rig = new AssetRig(package);
        rig.Run(rig.Manager.LoadLuaBundle());

        // This list keeps manifest order, while LoadedBundles below is sorted by name, so the two
        // show lua_vornbase and lua_game in opposite order.
        Assert.Equal(["lua_vornbase", "lua_game"], rig.Manager.LuaBundles.Select(b => b.Name));
        Assert.All(rig.Manager.LuaBundles, b => Assert.Same(AssetBundle.GetLoaded(b.Name), b.Bundle));
        Assert.Equal("return \"Main.lua.bytes\"", rig.Manager.LuaBundles[1].Bundle.LoadAsset<TextAsset>("Main.lua.bytes")!.Text);
        Assert.StartsWith("Load AssetBundle failed. BundleName: lua_broken Error: ", Assert.Single(rig.Errors));
        Assert.Equal(["assetbundles", "lua_game", "lua_vornbase"], AssetRig.LoadedBundles);
    }

    [Fact]
    public void AnAssetOfALuaBundleIsServedFromTheLoadedBundleAndLeavesItLoadedWhenEvicted()
    {
        using var rig = new AssetRig(new AssetPackage().Texts("lua_game", "Main.lua.bytes"));
        rig.Run(rig.Manager.LoadLuaBundle());
        AssetBundle lua = rig.Manager.LuaBundles[0].Bundle;

        var (group, probe) = rig.Load(typeof(TextAsset), "lua_game/Main.lua.bytes");
        rig.Settle(probe);
        Assert.IsType<TextAsset>(Assert.Single(probe.Assets));
        rig.Manager.SetMaxCacheCount(0);
        group.Unload();
        rig.PassSeconds(2);

        // Evicting the asset gives back just the request's use of the bundle; the one held for the
        // Lua list keeps it loaded.
        Assert.False(lua.IsDestroyed);
        Assert.Empty(rig.Errors);
    }

    [Fact]
    public void WhenTwoLoadsOfOneBundleOverlapTheSecondIsReportedAndCountedOnTheFirst()
    {
        using var rig = new AssetRig(new AssetPackage().Texts("lua_game", "Main.lua.bytes"));
        // The routine is started but not waited for, so the asset request below asks for the same
        // bundle while its first load is still under way.
        Routine lua = rig.Manager.StartRoutine(rig.Manager.LoadLuaBundle());
        var (group, probe) = rig.Load(typeof(TextAsset), "lua_game/Main.lua.bytes");
        rig.Settle(probe);
        rig.H.StepUntil(() => lua.IsDone, sleepMs: 2);

        // The second load to finish finds the bundle registered, logs one error and uses the
        // registered one, so the request still gets its asset.
        Assert.Equal([AssetManagerMessages.AlreadyLoaded("lua_game")], rig.Errors);
        Assert.IsType<TextAsset>(Assert.Single(probe.Assets));
        AssetBundle bundle = Assert.Single(rig.Manager.LuaBundles).Bundle;
        rig.Manager.SetMaxCacheCount(0);
        group.Unload();
        rig.PassSeconds(2);
        // Both loads were counted on one bundle, so unloading the group takes away one use and the
        // Lua list's remains.
        Assert.False(bundle.IsDestroyed);
    }
}

/*
 * Runs the engine on a package built from the standard game and follows one template from load to
 * eviction. The Start routine has to finish before the load, because it initialises the patch
 * manager, loads the manifest and selects the German variant. Each wait steps the engine until a
 * condition holds.
 */
using VornContent.Tests.Infrastructure;
using VornEngine.Content;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornFramework;

namespace VornContent.Tests;

/// <summary>The framework's patch manager and asset manager, run on a package the builder made.</summary>
public class AssetManagerOnBuiltPackageTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    [Fact]
    public void ATemplateLoadsWithItsDependenciesInTheActiveVariantAndIsEvictedWhenStale()
    {
        using var engine = build.StartEngine();
        var host = new GameObject("framework");
        PatchManager patch = host.AddComponent<PatchManager>();
        AssetManager assets = host.AddComponent<AssetManager>();
        Routine start = patch.StartRoutine(Start());
        engine.StepUntil(() => start.IsDone, sleepMs: 2);
        Assert.Null(start.Error);

        GameObject? shop = null;
        AssetGroupRequest group = assets.LoadAsset<GameObject>("UI/Shop/ShopView", loaded => shop = loaded[0]);
        engine.StepUntil(() => shop is not null, sleepMs: 2);

        // Sorting the names keeps the comparison independent of load order. The variant bundle
        // must appear in its German form.
        string[] loaded = [.. AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name).Order()];
        Assert.Equal(["assetbundles", "atlas_common", "textures", "ui_shop", "variants_ui_login.german"], loaded);
        var holder = shop!.FindComponent<FixtureHolder>()!;
        // Assert.Same requires the very instance held by the loaded atlas bundle; an equal copy
        // would fail.
        Assert.Same(AssetBundle.GetLoaded("atlas_common")!.LoadAsset<SpriteAtlas>("Common"), holder.Picture);
        Assert.Equal("Willkommen", Assert.IsType<TextAsset>(holder.Pictures[1]).Text);
        Assert.DoesNotContain(engine.Log, line => line.StartsWith("Error: ", StringComparison.Ordinal));

        // Released, the template stays cached until it is older than the cache time; then its bundle and dependencies go.
        assets.SetMaxCacheTime(2f);
        group.Unload();
        // Sixty steps after the release must not evict the bundle yet, whereas the longer wait
        // below, bounded at 400 frames, must.
        engine.Step(60);
        Assert.NotNull(AssetBundle.GetLoaded("ui_shop"));
        engine.StepUntil(() => AssetBundle.GetLoaded("ui_shop") is null, maxFrames: 400);
        Assert.Equal(["assetbundles"], AssetBundle.GetAllLoadedAssetBundles().Select(b => b.Name));

        System.Collections.IEnumerator Start()
        {
            yield return patch.Initialize();
            yield return assets.LoadManifest();
            assets.SetActiveVariants(["German"]);
        }
    }
}

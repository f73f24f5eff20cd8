/*
 * Loads bundles of the standard fixture game through the engine and compares the results with the
 * values written in its sources. One build is made for the class and shared through StandardBuild,
 * so the tests only read the package, while each starts and disposes an engine of its own. A test
 * starts the engine first, then opens bundles through Load, which asks BuiltPackage for the signed
 * file path. Expected values come from the sources in FixtureGame and from the package's own file
 * lists.
 */
using VornContent.Tests.Infrastructure;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework;

namespace VornContent.Tests;

public class BuiltBundleLoadingTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    /// <summary>
    /// Takes the plain bundle name; the signed file name is looked up in the package's lists, and a
    /// name they don't hold throws there.
    /// </summary>
    private AssetBundle Load(string bundle) => AssetBundle.LoadFromFile(build.Package.BundlePath(bundle));

    [Fact]
    public void EveryAssetOfEveryShippedBundleLoadsAsItsType()
    {
        using EngineHarness engine = build.StartEngine();
        // Everything at once, as templates need the bundles they refer to.
        List<(BuiltPackage.Line Line, AssetBundle Bundle)> bundles =
            [.. build.Package.Lines(remote: false).Append(build.Package.Find("remote_spin_1")).Select(l => (l, Load(l.Name)))];

        foreach ((BuiltPackage.Line line, AssetBundle bundle) in bundles)
        {
            BundleDescription description = build.Package.Description(line.Name);
            Assert.Equal(line.Name, bundle.Name);
            // Sorting both sides leaves the order free, but a missing, extra or repeated name
            // still fails.
            Assert.Equal(description.Assets.Select(a => a.Name).Order(), bundle.GetAllAssetNames().Order());
            foreach (BundleAssetEntry asset in description.Assets)
            {
                // A type with no entry in s_types throws here, so a new asset type in the fixture
                // game needs a line in that table.
                Type expected = s_types[asset.Type];
                EngineObject? loaded = bundle.LoadAsset(asset.Name, expected);
                Assert.True(loaded is not null, $"{line.Name}/{asset.Name} does not load as {expected.Name}");
            }
        }
    }

    [Fact]
    public void TheScriptLoaderFindsEveryBindingScriptBesideTheGamesLooseOnesInTheFallbackBundle()
    {
        using EngineHarness engine = build.StartEngine();
        var loader = new LuaLoader(bundleMode: true);
        // This is the only search bundle the test registers, so the binding scripts and Main are
        // both looked for with nothing but lua_bindlua at hand.
        loader.AddSearchBundle("lua_bindlua", Load("lua_bindlua"));

        foreach (string module in LuaBindingScripts.ModuleNames)
        {
            Assert.Equal(File.ReadAllBytes(LuaBindingScripts.PathOf(module)), loader.ReadFile(module));
        }
        // Main.lua lies directly in the fixture's Lua folder, not in a subfolder. Comparing bytes
        // means its 13 characters must arrive unchanged, with no byte order mark added.
        Assert.Equal("print('main')"u8.ToArray(), loader.ReadFile("Main"));
    }

    private static readonly Dictionary<string, Type> s_types = new()
    {
        [BundleFormat.Types.Text] = typeof(TextAsset),
        [BundleFormat.Types.Texture] = typeof(Texture),
        [BundleFormat.Types.Atlas] = typeof(SpriteAtlas),
        [BundleFormat.Types.Audio] = typeof(AudioClip),
        [BundleFormat.Types.Font] = typeof(Font),
        [BundleFormat.Types.Template] = typeof(GameObject),
        [BundleFormat.Types.Data] = typeof(FixtureData),
        [BundleFormat.Types.Manifest] = typeof(BundleManifest),
    };

    [Fact]
    public void AtlasSpritesAreCutWhereTheDescriptionSays()
    {
        using EngineHarness engine = build.StartEngine();

        SpriteAtlas atlas = Load("atlas_common").LoadAsset<SpriteAtlas>("Common")!;

        Sprite dot = atlas.GetSprite("Dot")!;
        // The sheet is 16x8 with two 8x8 sprites side by side, so Dot is the right half, starting
        // at x = 8.
        Assert.Equal((new Rect(8, 0, 8, 8), new System.Numerics.Vector2(0, 1)), (dot.Rect, dot.Pivot));
        Assert.Equal(new System.Numerics.Vector4(2, 2, 2, 2), atlas.GetSprite("Button")!.Border);
    }

    [Fact]
    public void ATemplateLoadsWithTheAssetsItRefersTo()
    {
        using EngineHarness engine = build.StartEngine();
        // LoginView's Data field refers to Data/Settings, which lies in this bundle, so it is
        // opened before the template is loaded. Only the loading matters; the returned bundle
        // isn't needed.
        Load("data");
        AssetBundle login = Load("ui_login");

        GameObject view = login.LoadAsset<GameObject>("LoginView")!;

        var holder = view.FindComponent<FixtureHolder>()!;
        Assert.Equal(3, holder.Data!.Count);
        // The reference "Panel" has to resolve to the child of this very view, not to an equal
        // object elsewhere.
        Assert.Same(view.Transform.Find("Panel")!.GameObject, holder.Target);
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), holder.Target!.Transform.LocalPosition);
    }

    [Fact]
    public void TheManifestAssetKnowsEveryBundlesDependenciesHashAndTheVariants()
    {
        using EngineHarness engine = build.StartEngine();
        BundleManifest manifest = Load("assetbundles").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        // ShopView refers to Atlas/Common, Textures/Icon and the English Title, one bundle each.
        // The German variant is absent because nothing in the template names it.
        Assert.Equal(["atlas_common", "textures", "variants_ui_login.english"], manifest.GetDirectDependencies("ui_shop"));
        Assert.Equal(["data"], manifest.GetDirectDependencies("ui_login"));
        Assert.Empty(manifest.GetDirectDependencies("atlas_common"));
        Assert.Equal(["variants_ui_login.english", "variants_ui_login.german"], manifest.GetAllAssetBundlesWithVariant());
        // The bundle that holds the manifest is in the package's file list but not in the manifest
        // itself, so it is left out of the comparison.
        IEnumerable<BuiltPackage.Line> listed = build.Package.Lines(remote: false).Concat(build.Package.Lines(remote: true)).Where(l => l.Name != "assetbundles");
        Assert.Equal(listed.Select(l => l.Name).Order(StringComparer.Ordinal), manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
        Assert.All(listed, l => Assert.Equal(l.Hash, manifest.GetAssetBundleHash(l.Name).ToString()));
    }

    [Fact]
    public void TheSettingsLoadAsThePlayerLoadsThem()
    {
        using EngineHarness engine = build.StartEngine();

        GameSettings settings = BuiltinResources.LoadObject<GameSettings>(GameSettings.ResourceName)!;

        // These values, and the environment name below, are those of FixtureGame.DefaultGameJson,
        // carried through the build into the settings.
        Assert.Equal((7, "http://127.0.0.1:5080/"), (settings.GetBuildNumber(), settings.WebServerAddress));
        Assert.Equal("Test", settings.enviromentName);
    }
}

using VornContent.Tests.Infrastructure;
using VornEngine;
using VornEngine.Content;
using VornFramework;

namespace VornContent.Tests;

public class BuiltBundleLoadingTests(StandardBuild build) : IClassFixture<StandardBuild>
{
    private EngineHarness StartOnPackage() => new(options => new EngineOptions
    {
        PackageDataPath = build.OutputPath,
        PersistentDataPath = options.PersistentDataPath,
        DataPath = options.DataPath,
    });

    private AssetBundle Load(string bundle) => AssetBundle.LoadFromFile(build.Package.BundlePath(bundle));

    [Fact]
    public void EveryShippedBundleOpensWithTheEngineAndHoldsWhatItsDescriptionSays()
    {
        using EngineHarness engine = StartOnPackage();
        foreach (BuiltPackage.Line line in build.Package.Lines(remote: false).Append(build.Package.Find("remote_spin_1")))
        {
            AssetBundle bundle = Load(line.Name);
            BundleDescription description = build.Package.Description(line.Name);

            Assert.Equal(line.Name, bundle.Name);
            Assert.Equal(description.Assets.Select(a => a.Name).Order(), bundle.GetAllAssetNames().Order());
            Assert.All(description.Assets, a => Assert.Equal(a.Type, bundle.GetAssetTypeName(a.Name)));
        }
    }

    [Fact]
    public void ATemplateLoadsWithTheAssetsItRefersTo()
    {
        using EngineHarness engine = StartOnPackage();
        Load("data");
        AssetBundle login = Load("ui_login");

        GameObject view = login.LoadAsset<GameObject>("LoginView")!;

        var holder = view.GetComponent<FixtureHolder>()!;
        Assert.Equal(3, holder.Data!.Count);
        Assert.Same(view.Transform.Find("Panel")!.GameObject, holder.Target);
        Assert.Equal(new System.Numerics.Vector3(0, 5, 0), holder.Target!.Transform.LocalPosition);
    }

    [Fact]
    public void TheManifestAssetKnowsEveryBundlesDependenciesHashAndTheVariants()
    {
        using EngineHarness engine = StartOnPackage();
        BundleManifest manifest = Load("assetbundles").LoadAsset<BundleManifest>(BundleManifest.AssetName)!;

        Assert.Equal(["atlas_common", "textures", "variants_ui_login.english"], manifest.GetDirectDependencies("ui_shop"));
        Assert.Equal(["data"], manifest.GetDirectDependencies("ui_login"));
        Assert.Empty(manifest.GetDirectDependencies("atlas_common"));
        Assert.Equal(["variants_ui_login.english", "variants_ui_login.german"], manifest.GetAllAssetBundlesWithVariant());
        IEnumerable<BuiltPackage.Line> listed = build.Package.Lines(remote: false).Concat(build.Package.Lines(remote: true)).Where(l => l.Name != "assetbundles");
        Assert.Equal(listed.Select(l => l.Name).Order(StringComparer.Ordinal), manifest.GetAllAssetBundles().Order(StringComparer.Ordinal));
        Assert.All(listed, l => Assert.Equal(l.Hash, manifest.GetAssetBundleHash(l.Name).ToString()));
    }

    [Fact]
    public void TheSettingsLoadAsThePlayerLoadsThem()
    {
        using EngineHarness engine = StartOnPackage();

        GameSettings settings = BuiltinResources.LoadObject<GameSettings>(GameSettings.ResourceName)!;

        Assert.Equal((7, "http://127.0.0.1:5080/"), (settings.GetBuildNumber(), settings.WebServerAddress));
        Assert.Equal("Test", settings.enviromentName);
    }
}

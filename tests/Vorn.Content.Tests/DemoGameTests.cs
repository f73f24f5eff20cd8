using VornEngine.Tests.Infrastructure;
using VornEngine.Content;
using VornEngine;
using VornContent.Tests.Infrastructure;

namespace VornContent.Tests;

public class DemoGameTests
{
    private static string RepositoryGame()
    {
        for (string? folder = AppContext.BaseDirectory; folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(Path.Combine(folder, "Vorn.slnx")))
            {
                return Path.Combine(folder, "game");
            }
        }
        throw new InvalidOperationException("the repository root (with Vorn.slnx) was not found above the test's folder");
    }

    [Fact]
    public void TheDemoGameBuildsWithItsDependenciesVariantsAndRemoteBundles()
    {
        using FixtureGame scratch = FixtureGame.Empty();
        string output = scratch.Beside("demo");
        ContentTool.Build(RepositoryGame(), output);
        var package = new BuiltPackage(output);

        Assert.Contains(package.Description("lua_vornbase").Assets, a => a.Name == "Core_Kindel.lua.bytes");
        Assert.Contains(package.Description("ui_login").Assets, a => a.Name == "LoginView" && a.Type == "template");
        Assert.Contains("depends on atlas_common", ContentTool.Run("inspect", package.BundlePath("assetbundles")).Output);
        Assert.Equal(["variants_ui_login.english", "variants_ui_login.german"], package.Lines(remote: false).Select(l => l.Name).Where(n => n.StartsWith("variants_")));
        Assert.True(File.Exists(package.BundlePath("remote_spin_1")));
        Assert.False(File.Exists(package.BundlePath("remote_spin_2")));
    }

    [Fact]
    public void EveryAssetOfTheDemoPackageLoads()
    {
        using FixtureGame scratch = FixtureGame.Empty();
        string output = scratch.Beside("demo");
        ContentTool.Build(RepositoryGame(), output);
        var package = new BuiltPackage(output);
        using var engine = new EngineHarness(options => new EngineOptions
        {
            PackageDataPath = output,
            PersistentDataPath = options.PersistentDataPath,
        });

        // Bundles a template refers to must be loaded before it: load them all, then every asset.
        AssetBundle[] bundles = [.. package.Lines(remote: false).Where(l => File.Exists(package.BundlePath(l.Name)))
            .Select(l => AssetBundle.LoadFromFile(package.BundlePath(l.Name)))];
        foreach (AssetBundle bundle in bundles)
        {
            foreach (string asset in bundle.GetAllAssetNames())
            {
                Assert.True(bundle.LoadAsset(asset, typeof(EngineObject)) is not null, $"{bundle.Name}/{asset} did not load");
            }
        }
        GameObject login = AssetBundle.GetLoaded("ui_login")!.LoadAsset<GameObject>("LoginView")!;
        var logo = login.Transform.Find("Logo")!.GameObject.GetComponent<VornFramework.AssetHolder>()!;
        Assert.Same(AssetBundle.GetLoaded("atlas_common")!.LoadAsset<SpriteAtlas>("Common"), logo.GetAssetDict()["Common"]);
    }
}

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
}

/*
 * Pins down how asset paths turn into bundle and asset names, using AssetManager's static methods
 * alone, with no engine or package. Content is found by these names, so a changed rule would make
 * existing bundles unreachable.
 */
namespace VornFramework.Tests;

public class AssetNamingTests
{
    /// <summary>
    /// At most three folders count, so Panels/Deep adds nothing to ui_login_panels. Paths starting
    /// with Atlas keep their last segment in the bundle name, and a variant's third segment becomes
    /// the suffix after the dot. A path without a folder keeps its case.
    /// </summary>
    [Theory]
    [InlineData("UI/Login/LoginView", "ui_login", "LoginView")]
    [InlineData("Textures/Icon", "textures", "Icon")]
    [InlineData("Icon", "Icon", "Icon")]
    [InlineData("UI/Login/Panels/Deep/LoginView", "ui_login_panels", "LoginView")]
    [InlineData("UI/Login/Panels/LoginView", "ui_login_panels", "LoginView")]
    [InlineData("Atlas/Common", "atlas_common", "Common")]
    [InlineData("Atlas/Common/Button", "atlas_common_button", "Button")]
    [InlineData("AtlasX/Big/One", "atlasx_big_one", "One")]
    [InlineData("Variants/UI/English/Login/Title", "variants_ui_login.english", "Title")]
    [InlineData("Variants/UI/English/Title", "variants_ui.english", "Title")]
    [InlineData("Remote/Spin/1/Board", "remote_spin_1", "Board")]
    [InlineData("Remote/Renovate/1/Rooms/Kitchen/Sofa", "remote_renovate_1", "Sofa")]
    [InlineData("RemoteX/A/B", "remotex_a", "B")]
    public void PathsMapToBundleAndAssetNames(string path, string bundle, string asset)
    {
        Assert.Equal(bundle, AssetManager.GetBundleNameByPath(path));
        Assert.Equal(asset, AssetManager.GetAssetNameByPath(path));
    }

    [Theory]
    [InlineData("UI/Login", "ui_login")]
    [InlineData("UI/Login/", "ui_login")]
    [InlineData("Remote/Renovate/1", "remote_renovate_1")]
    public void FolderPathsWithAndWithoutTrailingSlashGiveTheSameBundle(string folder, string bundle) =>
        Assert.Equal(bundle, AssetManager.GetBundleNameByFloderPath(folder));

    /// <summary>
    /// Three segments leave no asset name after the variant.
    /// </summary>
    [Fact]
    public void AVariantPathWithTooFewSegmentsIsAnError() =>
        Assert.Throws<ArgumentException>(() => AssetManager.GetBundleNameByPath("Variants/UI/English"));
}

/*
 * Checks the editor-only object that lists loaded bundles and assets, and the log panel page that
 * shows those lists. The tests load and release paths through an AssetRig and let seconds pass so
 * that the lists refresh. With editor off, the same steps must give neither the object nor the
 * page.
 */
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class AssetDisplayInEditorTests
{
    /// <summary>
    /// The path follows the bundle name: LoginView in ui_login is loaded as "UI/Login/LoginView".
    /// </summary>
    private static AssetPackage Package() => new AssetPackage()
        .Templates("ui_login", ["LoginView"])
        .Templates("ui_slow", ["Slow"]);

    private static Transform[] DisplayObjects(AssetRig rig) =>
        [.. rig.Framework.Transform.Children.Where(c => c.GameObject.Name == AssetDisplayInEditor.ObjectName)];

    [Fact]
    public void InTheEditorAChildListsTheLoadedBundlesAndThePathsInUseAndCachedSortedEverySecond()
    {
        using var rig = new AssetRig(Package(), editor: true);
        rig.LoadNow("UI/Slow/Slow");
        rig.LoadNow(out AssetGroupRequest login, "UI/Login/LoginView");
        // The released path moves to the unloaded list while its bundle stays loaded, because the
        // asset is still cached.
        login.Unload();
        AssetDisplayInEditor display = rig.Manager.EditorDisplay!;
        Assert.Same(display.GameObject.Transform, Assert.Single(DisplayObjects(rig)));
        int version = display.Version;

        rig.PassSeconds(1);

        Assert.Equal(version + 1, display.Version);
        Assert.Equal(["ui_login", "ui_slow"], display.LoadedBundles.Where(b => b.StartsWith("ui_", StringComparison.Ordinal)));
        // Comparing the list with its own ordinal sort also covers the bundles that the ui_ filter
        // above leaves out.
        Assert.Equal(display.LoadedBundles.Order(StringComparer.Ordinal), display.LoadedBundles);
        Assert.Equal(["UI/Slow/Slow"], display.LoadedAssets);
        Assert.Equal(["UI/Login/LoginView"], display.UnloadedAssets);
        // Nothing changed during this second, so the version must stand still: a refresh with the
        // same content does not count.
        rig.PassSeconds(1);
        Assert.Equal(version + 1, display.Version);

        // A restart empties both asset lists but must keep the same display object and not add a
        // second one.
        rig.Manager.Restart();
        rig.PassSeconds(1);

        Assert.Same(display, rig.Manager.EditorDisplay);
        Assert.Single(DisplayObjects(rig));
        Assert.Empty(display.LoadedAssets);
        Assert.Empty(display.UnloadedAssets);
    }

    [Fact]
    public void OnADeviceThereIsNoDisplay()
    {
        using var rig = new AssetRig(Package());
        rig.LoadNow("UI/Slow/Slow");
        rig.PassSeconds(2);

        Assert.Null(rig.Manager.EditorDisplay);
        Assert.Empty(DisplayObjects(rig));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLogPanelOffersTheListsOnAnAssetsPageOnlyInTheEditor(bool editor)
    {
        using var rig = new AssetRig(Package(), editor: editor);
        rig.LoadNow("UI/Slow/Slow");
        GameObject copy = EngineObject.Clone(BuiltinResources.LoadTemplate(VornLaunchManager.ReporterTemplateName)!);
        LogReporter reporter = copy.FindComponent<LogReporter>()!;
        rig.PassSeconds(1);
        // The button is found by its caption, so this must run before ShowAssets, which changes
        // that caption. SingleOrDefault also throws if two active texts carry it.
        Text? assets = copy.FindComponentsBelow<Text>().SingleOrDefault(t => t.Value == LogReporter.AssetsCaption && t.IsActiveAndEnabled);
        Assert.Equal(editor, assets is not null);

        reporter.ShowAssets(true);

        Assert.Equal(editor, reporter.AssetsShown);
        // Outside the editor ShowAssets(true) must have no effect, and there is no button left to
        // check.
        if (!editor)
        {
            return;
        }
        Assert.Equal(LogReporter.LogCaption, assets!.Value);
        Assert.StartsWith("Loaded bundles (", reporter.AssetText);
        Assert.Contains("Loaded assets (1)\n    UI/Slow/Slow\n\nUnloaded assets (0)", reporter.AssetText);
        // The page takes the place of the log, so no log line may stay active beneath it.
        Assert.DoesNotContain(reporter.Lines, l => l.IsActiveAndEnabled);

        rig.LoadNow(out AssetGroupRequest login, "UI/Login/LoginView");
        login.Unload();
        rig.PassSeconds(1);
        // The panel draws what the display held when the panel's frame began.
        rig.H.Step();
        Assert.EndsWith("Unloaded assets (1)\n    UI/Login/LoginView", reporter.AssetText);

        reporter.ShowAssets(false);
        Assert.False(reporter.AssetsShown);
        Assert.Equal(LogReporter.AssetsCaption, assets.Value);
    }
}

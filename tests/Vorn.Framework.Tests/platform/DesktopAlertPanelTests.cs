/*
 * Opens DesktopAlertPanel on a rendered ScreenRig, both through NativeUtility and directly, and
 * closes it by tapping its OK button. The tests look at the live panels among the scene's roots,
 * at the drawn pixels and at how many taps reach the game button beneath.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public class DesktopAlertPanelTests
{
    /// <summary>
    /// Roots destroyed by a tap are left out first, and OfType drops the nulls of roots that carry
    /// no panel.
    /// </summary>
    private static List<DesktopAlertPanel> OpenAlerts() =>
        [.. Scenes.Active.RootObjects.Where(EngineObject.IsAlive).Select(o => o.FindComponent<DesktopAlertPanel>()).OfType<DesktopAlertPanel>()];

    /// <summary>
    /// Each channel may differ by less than 24 of 255, so for a full channel 232 passes and 231
    /// does not; alpha is not compared.
    /// </summary>
    private static bool Near(Color32 pixel, Color color) =>
        Math.Abs(pixel.R - color.R * 255) < 24 && Math.Abs(pixel.G - color.G * 255) < 24 && Math.Abs(pixel.B - color.B * 255) < 24;

    [Fact]
    public void TheDesktopAlertShowsTitleAndMessageHoldsBackTouchesAndOkClosesIt()
    {
        using var rig = new ScreenRig();
        rig.AddGameButton();
        NativeUtility.Install(new DesktopNativeUtility());
        NativeUtility.OnShowNativeAlertView("Update", "A new version is out", "Go", "Later", null, null);
        rig.Step(2);

        DesktopAlertPanel alert = Assert.Single(OpenAlerts());
        Assert.Equal("Update", alert.Title);
        Assert.Equal("A new version is out", alert.Message);
        VornEngine.UI.Text title = alert.GameObject.FindComponentsBelow<VornEngine.UI.Text>().First(t => t.Value == "Update");
        Assert.Contains(rig.PixelsIn(title), p => Near(p, title.Color));
        Assert.Contains(rig.Harness.Log, l => l.Contains("Native alert \"Update\": A new version is out [Go] [Later]"));

        // The same point is tapped again after the alert closes and then counts, so the zero here
        // is the alert's doing.
        rig.Tap(new Vector2(ScreenRig.Width / 2f, ScreenRig.Height - 100));
        Assert.Equal(0, rig.GameTaps);
        Assert.True(EngineObject.IsAlive(alert));

        rig.Tap(ScreenRig.Centre(alert.OkButton!));
        Assert.False(EngineObject.IsAlive(alert));
        Assert.Empty(OpenAlerts());
        rig.Tap(new Vector2(ScreenRig.Width / 2f, ScreenRig.Height - 100));
        Assert.Equal(1, rig.GameTaps);
    }

    [Fact]
    public void OkClosesOnlyTheTopAlert()
    {
        using var rig = new ScreenRig();
        DesktopAlertPanel first = DesktopAlertPanel.Show("First", "one");
        DesktopAlertPanel second = DesktopAlertPanel.Show("Second", "two");
        rig.Step();

        rig.Tap(ScreenRig.Centre(second.OkButton!));
        Assert.False(EngineObject.IsAlive(second));
        Assert.Same(first, Assert.Single(OpenAlerts()));
    }
}

/*
 * Checks the adapters that fit a UI to screens with cut-outs and to unusual proportions. A test
 * starts an EngineHarness for a device profile and, where the safe area matters, calls
 * SafeAreaAdaptiver.Initialize, which fills the static HasDangerArea, SafeArea and
 * ReferenceSafeArea. The panels and elements created afterwards read those values when their
 * adapter components start, so harness, Initialize and components must come in that order.
 * Expected values are in screen pixels for the safe area and in canvas units for the reference
 * area and the offsets.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework.Tests;

/// <summary>The safe area computed at launch, for each device profile and for the reference cases of the rules.</summary>
public class SafeAreaAdaptiverTests
{
    /// <summary>
    /// Keeps the harness's own data paths and changes the device; options not named here fall back
    /// to their defaults.
    /// </summary>
    private static EngineHarness Start(DeviceProfile device) => new(o => new EngineOptions
    {
        PackageDataPath = o.PackageDataPath,
        PersistentDataPath = o.PersistentDataPath,
        Device = device,
    });

    /// <summary>
    /// Works on a copy made by "with", so the profile that was found stays unchanged for other
    /// tests. A null argument keeps the profile's own value, and the name must be a known one.
    /// </summary>
    private static DeviceProfile Profile(string name, string? version = null, Rect? systemSafeArea = null)
    {
        DeviceProfile profile = DeviceProfile.Find(name)!;
        return profile with { SystemVersion = version ?? profile.SystemVersion, SafeArea = systemSafeArea ?? profile.SafeArea };
    }

    /// <summary>
    /// The columns are the device, whether the desktop bridge is installed, whether a danger area
    /// is expected, the safe area in screen pixels and the same area in canvas units. For
    /// android-short the canvas is 940 wide, so its height is 1920 × 940 / 1080 = 1671.111. For the
    /// tablet the height of 1670 is kept and the width is 1536 × 1670 / 2048 = 1252.5. In the
    /// second iphone-x row the system's safe area is the full screen, which means no danger area.
    /// </summary>
    public static TheoryData<DeviceProfile, bool, bool, Rect, Rect> Devices => new()
    {
        // The desktop player's bridge reports the profile's system version: Android 9 trusts its
        // system safe area, which shows the camera cut-out, so the reference inset applies.
        { Profile("android-phone"), true, true, new(0, 35.379f, 1080, 2222.073f), new(0, 30.795f, 940, 1934.027f) },
        // Without a bridge the system version is "1": the phone's height over width (2.17) decides.
        { Profile("android-phone"), false, true, new(0, 35.379f, 1080, 2222.073f), new(0, 30.795f, 940, 1934.027f) },
        { Profile("android-phone", "26"), true, true, new(0, 35.379f, 1080, 2222.073f), new(0, 30.795f, 940, 1934.027f) },
        { Profile("android-short"), true, false, new(0, 0, 1080, 1920), new(0, 0, 940, 1671.111f) },
        { Profile("android-short", "26"), true, false, new(0, 0, 1080, 1920), new(0, 0, 940, 1671.111f) },
        { Profile("iphone-x"), true, true, new(0, 36.829f, 1125, 2313.235f), new(0, 30.773f, 940, 1932.837f) },
        { Profile("iphone-x", systemSafeArea: new Rect(0, 0, 1125, 2436)), true, false, new(0, 0, 1125, 2436), new(0, 0, 940, 2035.413f) },
        { Profile("tablet"), true, false, new(0, 0, 1536, 2048), new(0, 0, 1252.5f, 1670) },
        { Profile("desktop"), true, false, new(0, 0, 1280, 720), new(0, 0, 2968.889f, 1670) },
    };

    [Theory]
    [MemberData(nameof(Devices))]
    public void TheSafeAreaFollowsTheDevice(DeviceProfile device, bool desktopBridge, bool danger, Rect safe, Rect reference)
    {
        using var h = Start(device);
        // The bridge supplies the system version that the rules look at, so it has to be installed
        // before Initialize computes the area.
        if (desktopBridge)
        {
            NativeUtility.Install(new DesktopNativeUtility());
        }
        SafeAreaAdaptiver.Initialize();
        Assert.Equal(danger, SafeAreaAdaptiver.HasDangerArea);
        AssertRect(safe, SafeAreaAdaptiver.SafeArea);
        AssertRect(reference, SafeAreaAdaptiver.ReferenceSafeArea);
    }

    /// <summary>
    /// Anchors at the two corners with a zero size delta make the panel fill its canvas, so any
    /// later offset or anchor change comes from the adapter under test. Each call makes a canvas of
    /// its own.
    /// </summary>
    private static RectTransform FullScreenPanel(string name)
    {
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var panel = new GameObject(name);
        RectTransform rect = panel.MakeRectTransform();
        rect.SetParent(canvas.Transform, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    /// <summary>An element configured before it is created, as a template's clone is.</summary>
    private static RectTransform AntiSafeArea(AntiSafeAreaAdaptiver.AdaptiverType type)
    {
        RectTransform rect = FullScreenPanel(type.ToString());
        // The object is inactive while the component is added, so the adapter does not start until
        // its type is set; activating it afterwards starts it with the right type.
        rect.GameObject.SetActive(false);
        rect.GameObject.AddComponent<AntiSafeAreaAdaptiver>().adaptiverType = type;
        rect.GameObject.SetActive(true);
        return rect;
    }

    [Fact]
    public void ASafeAreaPanelSpansTheSafePartOfTheScreen()
    {
        using var h = Start(Profile("android-phone", "26"));
        SafeAreaAdaptiver.Initialize();
        RectTransform panel = FullScreenPanel("safe");
        // The adapter turns the safe area into anchors, as fractions of the 2340-pixel screen
        // height: 35.379 / 2340 = 0.01512 and (35.379 + 2222.073) / 2340 = 0.96472. The width has
        // no inset, so X stays at 0 and 1.
        panel.GameObject.AddComponent<SafeAreaAdaptiver>();
        Assert.Equal(0, panel.AnchorMin.X);
        Assert.Equal(0.01512f, panel.AnchorMin.Y, 0.00001f);
        Assert.Equal(1, panel.AnchorMax.X);
        Assert.Equal(0.96472f, panel.AnchorMax.Y, 0.00001f);
    }

    [Fact]
    public void ElementsReachBackIntoTheDangerArea()
    {
        using var h = Start(Profile("android-phone", "26"));
        SafeAreaAdaptiver.Initialize();
        RectTransform top = AntiSafeArea(AntiSafeAreaAdaptiver.AdaptiverType.Top);
        RectTransform bottom = AntiSafeArea(AntiSafeAreaAdaptiver.AdaptiverType.Bottom);
        RectTransform full = AntiSafeArea(AntiSafeAreaAdaptiver.AdaptiverType.FullScreen);
        RectTransform centre = AntiSafeArea(AntiSafeAreaAdaptiver.AdaptiverType.Center);
        // The canvas is 2036.667 high and the reference area ends at 30.795 + 1934.027 = 1964.822,
        // which leaves about 71.85 above it and 30.79 below. Top and Bottom extend one edge by
        // their share, and FullScreen extends both.
        Assert.Equal((0f, 71.85f), (top.OffsetMin.Y, MathF.Round(top.OffsetMax.Y, 2)));
        Assert.Equal((-30.79f, 0f), (MathF.Round(bottom.OffsetMin.Y, 2), bottom.OffsetMax.Y));
        Assert.Equal((-30.79f, 71.85f), (MathF.Round(full.OffsetMin.Y, 2), MathF.Round(full.OffsetMax.Y, 2)));
        // A centred element is moved, not stretched, by half the difference of the two margins:
        // (71.85 - 30.79) / 2 = 20.53, back to the middle of the whole canvas.
        Assert.Equal(20.53f, centre.AnchoredPosition.Y, 0.01f);
    }

    [Fact]
    public void WithoutADangerAreaPanelsAndElementsStayAsTheyAre()
    {
        using var h = Start(Profile("android-short", "26"));
        SafeAreaAdaptiver.Initialize();
        RectTransform panel = FullScreenPanel("safe");
        panel.GameObject.AddComponent<SafeAreaAdaptiver>();
        // With no danger area the anchors keep the full-screen values that FullScreenPanel gave
        // them.
        Assert.Equal((Vector2.Zero, Vector2.One), (panel.AnchorMin, panel.AnchorMax));
        RectTransform top = AntiSafeArea(AntiSafeAreaAdaptiver.AdaptiverType.FullScreen);
        Assert.Equal((Vector2.Zero, Vector2.Zero), (top.OffsetMin, top.OffsetMax));
    }

    [Fact]
    public void TemplatesNameTheAdaptersAndTheirSettings()
    {
        using var h = Start(Profile("iphone-x"));
        NativeUtility.Install(new DesktopNativeUtility());
        SafeAreaAdaptiver.Initialize();
        // Components are named by their full type name and fields by their underscored names, here
        // with the enum value as text. TopBar is a child of the safe panel, as an element that
        // reaches back out of it would be.
        const string json = """
            { "name": "View", "components": [ { "type": "VornEngine.SceneGraph.RectTransform" }, { "type": "VornEngine.UI.Canvas" } ],
              "children": [
                { "name": "Safe", "components": [
                    { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] } },
                    { "type": "VornFramework.SafeAreaAdaptiver" } ],
                  "children": [ { "name": "TopBar", "components": [
                    { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 1], "_anchorMax": [1, 1], "_sizeDelta": [0, 100] } },
                    { "type": "VornFramework.AntiSafeAreaAdaptiver", "fields": { "_adaptiverType": "Top" } } ] } ] } ] }
            """;
        GameObject view = EngineObject.Clone(VornEngine.Content.TemplateReader.Read("View", System.Text.Encoding.UTF8.GetBytes(json)));
        var safe = (RectTransform)view.Transform.Find("Safe")!;
        // 2436 is the screen height of this device, so the anchors are the safe area's lower and
        // upper edges as fractions of it.
        Assert.Equal(36.829f / 2436, safe.AnchorMin.Y, 0.0001f);
        Assert.Equal((36.829f + 2313.235f) / 2436, safe.AnchorMax.Y, 0.0001f);
        var bar = (RectTransform)safe.Find("TopBar")!;
        Rect r = SafeAreaAdaptiver.ReferenceSafeArea;
        // The bar is 100 high and anchored to the top edge, so its upper offset is 50 before any
        // adapting. What remains after subtracting that must be the canvas height above the safe
        // area.
        Assert.Equal(ScreenAdaptiver.GetCanvasSize().Y - r.YMax, bar.OffsetMax.Y - 50, 0.01f);
    }

    /// <summary>
    /// The tablet's canvas of 1252.5 × 1670 is wider than the phone's, so the element has to grow
    /// slightly. Both applies one factor to the two axes, while OnlyX and OnlyY leave the other
    /// axis at 1; the scale field reports the factor that was used.
    /// </summary>
    [Theory]
    [InlineData("android-phone", FullScreenAdaptiver.ScaleType.Both, 1f, 1f, 1f)]
    [InlineData("tablet", FullScreenAdaptiver.ScaleType.Both, 1.0004f, 1.0004f, 1.0004f)]
    [InlineData("tablet", FullScreenAdaptiver.ScaleType.OnlyX, 1.0004f, 1.0004f, 1f)]
    // Once one side overflows, a single-axis element fits that axis to the canvas, even when that means smaller.
    [InlineData("tablet", FullScreenAdaptiver.ScaleType.OnlyY, 0.81863f, 1f, 0.81863f)]
    public void AFullScreenElementGrowsToCoverALargerCanvas(string profile, FullScreenAdaptiver.ScaleType type, float scale, float x, float y)
    {
        using var h = Start(Profile(profile));
        RectTransform rect = FullScreenPanel("background");
        // Inactive until scaleType is set, because the adapter works out its scale when it starts.
        rect.GameObject.SetActive(false);
        FullScreenAdaptiver adaptiver = rect.GameObject.AddComponent<FullScreenAdaptiver>();
        adaptiver.scaleType = type;
        rect.GameObject.SetActive(true);
        Assert.Equal(scale, adaptiver.scale, 0.0001f);
        Assert.Equal(x, rect.LocalScale.X, 0.0001f);
        Assert.Equal(y, rect.LocalScale.Y, 0.0001f);
    }

    [Theory]
    [InlineData("tablet", 1f)]
    [InlineData("android-phone", 0f)]
    public void TheScreenAdaptiverMatchesHeightOnWideScreensAndWidthOnTallOnes(string profile, float match)
    {
        using var h = Start(Profile(profile));
        var canvas = new GameObject("Canvas");
        canvas.AddComponent<Canvas>();
        var scaler = canvas.AddComponent<CanvasScaler>();
        // The starting value of 0.5 is neither expected result, so a match of 0 or 1 proves that
        // the adapter wrote it. The scaler is added first so that it is there when the adapter
        // starts.
        scaler.MatchFactor = 0.5f;
        canvas.AddComponent<ScreenAdaptiver>();
        Assert.Equal(match, scaler.MatchFactor);
    }

    [Fact]
    public void TheEditorHasADangerAreaOnlyWhenSimulatingOne()
    {
        // This harness is built by hand because Start has no way to set IsEditor. The profile used
        // has no danger area of its own.
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            Device = Profile("android-short"),
            IsEditor = true,
        });
        SafeAreaAdaptiver.Initialize();
        Assert.False(SafeAreaAdaptiver.HasDangerArea);
        // The setting is static and would reach later tests, so the finally block switches it off
        // again.
        AdaptiverSettings.SimulateSafeAreaInEditor = true;
        try
        {
            // The area is computed only in Initialize, so it has to run again for the setting to
            // take effect.
            SafeAreaAdaptiver.Initialize();
            Assert.True(SafeAreaAdaptiver.HasDangerArea);
            // The simulated insets have the same proportions as on android-phone: 29.028 / 1920
            // and 35.379 / 2340 are both about 0.01512.
            AssertRect(new Rect(0, 29.028f, 1080, 1823.240f), SafeAreaAdaptiver.SafeArea);
        }
        finally
        {
            AdaptiverSettings.SimulateSafeAreaInEditor = false;
        }
    }

    /// <summary>
    /// The reference canvas is 940 × 1670. A screen of 1080 × 1920 is slightly narrower in
    /// proportion, so the width is kept, the height becomes 1671.111 and the match is 0. At 1536 ×
    /// 2048 the height is kept and the match is 1. The exact reference size counts as tall and
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 940, 2036.667f, 0)]
    [InlineData(1080, 1920, 940, 1671.111f, 0)]
    [InlineData(1125, 2436, 940, 2035.413f, 0)]
    [InlineData(1536, 2048, 1252.5f, 1670, 1)]
    [InlineData(940, 1670, 940, 1670, 0)]
    public void TheCanvasKeepsTheReferenceWidthOnTallScreensAndTheHeightOnWideOnes(int width, int height, float canvasWidth, float canvasHeight, float match)
    {
        Vector2 canvas = ScreenAdaptiver.CanvasSizeFor(width, height);
        Assert.Equal(canvasWidth, canvas.X, 0.01f);
        Assert.Equal(canvasHeight, canvas.Y, 0.01f);
        Assert.Equal(match, ScreenAdaptiver.MatchFor(width, height));
    }

    /// <summary>
    /// Compares the four parts one by one with a tolerance of 0.01, since the expected values are
    /// rounded to three decimals and the computed ones are not.
    /// </summary>
    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}

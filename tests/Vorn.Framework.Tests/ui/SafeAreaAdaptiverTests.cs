using System.Numerics;
using VornEngine;

namespace VornFramework.Tests;

/// <summary>The safe area computed at launch, for each device profile and for the reference cases of the rules.</summary>
public class SafeAreaAdaptiverTests
{
    private static EngineHarness Start(DeviceProfile device) => new(o => new EngineOptions
    {
        PackageDataPath = o.PackageDataPath,
        PersistentDataPath = o.PersistentDataPath,
        Device = device,
    });

    private static DeviceProfile Profile(string name, string? version = null, Rect? systemSafeArea = null)
    {
        DeviceProfile profile = DeviceProfile.Find(name)!;
        return profile with { SystemVersion = version ?? profile.SystemVersion, SafeArea = systemSafeArea ?? profile.SafeArea };
    }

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
        if (desktopBridge)
        {
            NativeUtility.Install(new DesktopNativeUtility());
        }
        SafeAreaAdaptiver.Initialize();
        Assert.Equal(danger, SafeAreaAdaptiver.HasDangerArea);
        AssertRect(safe, SafeAreaAdaptiver.SafeArea);
        AssertRect(reference, SafeAreaAdaptiver.ReferenceSafeArea);
    }

    [Fact]
    public void ASafeAreaPanelSpansTheSafePartOfTheScreen()
    {
        using var h = Start(Profile("android-phone", "26"));
        SafeAreaAdaptiver.Initialize();
        (Vector2 min, Vector2 max) = SafeAreaAdaptiver.PanelAnchors()!.Value;
        Assert.Equal(0, min.X);
        Assert.Equal(0.01512f, min.Y, 0.00001f);
        Assert.Equal(1, max.X);
        Assert.Equal(0.96472f, max.Y, 0.00001f);
    }

    [Fact]
    public void WithoutADangerAreaPanelsStayAsTheyAre()
    {
        using var h = Start(Profile("android-short", "26"));
        SafeAreaAdaptiver.Initialize();
        Assert.Null(SafeAreaAdaptiver.PanelAnchors());
    }

    [Fact]
    public void TheEditorHasADangerAreaOnlyWhenSimulatingOne()
    {
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            Device = Profile("android-short"),
            IsEditor = true,
        });
        SafeAreaAdaptiver.Initialize();
        Assert.False(SafeAreaAdaptiver.HasDangerArea);
        AdaptiverSettings.SimulateSafeAreaInEditor = true;
        try
        {
            SafeAreaAdaptiver.Initialize();
            Assert.True(SafeAreaAdaptiver.HasDangerArea);
            AssertRect(new Rect(0, 29.028f, 1080, 1823.240f), SafeAreaAdaptiver.SafeArea);
        }
        finally
        {
            AdaptiverSettings.SimulateSafeAreaInEditor = false;
        }
    }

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

    private static void AssertRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 0.01f);
        Assert.Equal(expected.Y, actual.Y, 0.01f);
        Assert.Equal(expected.Width, actual.Width, 0.01f);
        Assert.Equal(expected.Height, actual.Height, 0.01f);
    }
}

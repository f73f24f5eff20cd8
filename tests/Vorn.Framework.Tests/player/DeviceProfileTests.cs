/*
 * Checks how the --device option picks a profile and how that profile shows through the running
 * engine. PlayerOptions.Parse turns the name into a device, the harness starts an engine with it,
 * and the tests then read the static DeviceScreen and AppInfo, so the harness must be alive while
 * they do.
 */
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Values;
using VornPlayer;

namespace VornFramework.Tests;

public class DeviceProfileTests
{
    /// <summary>
    /// The safe area may leave out both ends of the screen: iphone-x starts at 102 and is 2202
    /// high, which leaves 2436 - 102 - 2202 = 132 at the other end.
    /// </summary>
    [Theory]
    [InlineData("android-phone", 1080, 2340, 0, 0, 1080, 2260, RuntimePlatform.Android, "28", 420)]
    [InlineData("android-short", 1080, 1920, 0, 0, 1080, 1920, RuntimePlatform.Android, "28", 420)]
    [InlineData("iphone-x", 1125, 2436, 0, 102, 1125, 2202, RuntimePlatform.IPhonePlayer, "16.0", 458)]
    [InlineData("tablet", 1536, 2048, 0, 0, 1536, 2048, RuntimePlatform.Android, "28", 264)]
    [InlineData("desktop", 1280, 720, 0, 0, 1280, 720, RuntimePlatform.LinuxPlayer, "1", 96)]
    public void ProfilesGiveTheScreenSafeAreaPlatformAndVersion(string name, int width, int height,
        float safeX, float safeY, float safeWidth, float safeHeight, RuntimePlatform platform, string version, float dpi)
    {
        PlayerOptions options = PlayerOptions.Parse(["--device", name]);
        // The harness's own folders are kept and only the device is replaced.
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            Device = options.Device,
        });
        Assert.Equal((width, height), (DeviceScreen.Width, DeviceScreen.Height));
        Assert.Equal(new Rect(safeX, safeY, safeWidth, safeHeight), DeviceScreen.SafeArea);
        Assert.Equal(dpi, DeviceScreen.Dpi);
        Assert.Equal((platform, version), (AppInfo.Platform, AppInfo.SystemVersion));
    }

    [Fact]
    public void TheDefaultIsTheAndroidNinePhone()
    {
        Assert.Equal(DeviceProfile.DefaultName, PlayerOptions.Parse([]).Device.Name);
        Assert.Equal(("android-phone", RuntimePlatform.Android, "28"), (DeviceProfile.Default.Name, DeviceProfile.Default.Platform, DeviceProfile.Default.SystemVersion));
    }

    [Fact]
    public void AnUnknownNameListsEveryProfile()
    {
        var error = Assert.Throws<FormatException>(() => PlayerOptions.Parse(["--device", "nokia-3310"]));
        Assert.Equal("unknown device profile \"nokia-3310\"; known profiles: android-phone, android-short, iphone-x, tablet, desktop", error.Message);
        // Find matches case and returns null on a miss, whereas Parse throws for an unknown name.
        Assert.Null(DeviceProfile.Find("Android-Phone"));
    }
}

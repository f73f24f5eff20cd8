/*
 * Checks the device facts that DeviceInfo reports: the stored identifier, the device type, the
 * network flags and the machine's addresses. Each test starts an EngineHarness with the state it
 * needs and then reads the static DeviceInfo. The identifier tests share a folder per test
 * instance, so a second harness on the same path acts as a later launch.
 */
using VornEngine.App;
using VornEngine.Device;
using VornEngine.IO;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class DeviceInfoTests : IDisposable
{
    /// <summary>
    /// A random name per test instance keeps an identifier stored by one test out of the next one.
    /// </summary>
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Not each test creates the folder, and Directory.Delete throws on a missing one.
        if (Directory.Exists(_persistent))
        {
            Directory.Delete(_persistent, recursive: true);
        }
    }

    [Fact]
    public void TheIdentifierIsMadeOnceStoredAtOnceAndKeptAcrossLaunches()
    {
        string first;
        using (var h = new EngineHarness(persistentPath: _persistent))
        {
            first = DeviceInfo.GetDeviceUniqueIdentifier();
            Assert.DoesNotContain("=", first);
            Assert.DoesNotContain("+", first);
            Assert.InRange(first.Length, 16, 22);
            // Same compares references: the second call must hand out the very string of the
            // first, not an equal copy read again.
            Assert.Same(first, DeviceInfo.GetDeviceUniqueIdentifier());
            // Written before the frame ends: a crash right after handing it out keeps it.
            Assert.Contains(first, File.ReadAllText(PreferenceStore.FilePath!));
        }
        // Drops the framework's static state between the launches, so that the second answer has
        // to come from the stored preferences and not from memory.
        FrameworkState.Reset();
        using (var h = new EngineHarness(persistentPath: _persistent))
        {
            Assert.Equal(first, DeviceInfo.GetDeviceUniqueIdentifier());
        }
    }

    [Fact]
    public void AStoredIdentifierIsUsedAsItIs()
    {
        using var h = new EngineHarness(persistentPath: _persistent);
        // Stored before the first read, and with a slash in it, to show that an existing value is
        // neither replaced nor cleaned up.
        PreferenceStore.SetString(DeviceInfo.DeviceUniqueIdentifierKey, "kept/id");
        Assert.Equal("kept/id", DeviceInfo.GetDeviceUniqueIdentifier());
    }

    [Theory]
    [InlineData("android-phone", false, "android")]
    [InlineData("iphone-x", false, "ios")]
    [InlineData("desktop", false, "editor")]
    [InlineData("android-phone", true, "editor")]
    public void TheDeviceTypeFollowsThePlatform(string profile, bool editor, string type)
    {
        // The editor flag wins over the profile: "android-phone" gives "android" without it and
        // "editor" with it, while "desktop" gives "editor" even with the flag off.
        DeviceProfile device = DeviceProfile.Find(profile)!;
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            Device = device,
            IsEditor = editor,
        });
        Assert.Equal(type, DeviceInfo.GetDeviceType());
        Assert.Equal((device.Model, device.OperatingSystem), (DeviceInfo.GetDeviceModel(), DeviceInfo.GetPhoneOS()));
    }

    [Theory]
    [InlineData(InternetReachability.NotReachable, false, false, false)]
    [InlineData(InternetReachability.ReachableViaLocalAreaNetwork, true, true, false)]
    [InlineData(InternetReachability.ReachableViaCarrierDataNetwork, true, false, true)]
    public void NetworkFlagsFollowTheReachability(InternetReachability reachability, bool network, bool wifi, bool mobile)
    {
        using var h = new EngineHarness();
        AppInfo.InternetReachability = reachability;
        // Wi-Fi and mobile exclude each other, and the general flag holds for either of them.
        Assert.Equal((network, wifi, mobile), (DeviceInfo.IsNetworkEnabled(), DeviceInfo.IsWiFiNetworkEnabled(), DeviceInfo.IsMobileNetworkEnabled()));
    }

    [Fact]
    public void AddressesAreTextOrEmpty()
    {
        using var h = new EngineHarness();
        string v4 = DeviceInfo.GetIpv4();
        // The result depends on the machine, so only its form is checked; a machine without such
        // an address may answer with empty text.
        Assert.True(v4.Length == 0 || System.Net.IPAddress.TryParse(v4, out _));
        string v6 = DeviceInfo.GetIpv6();
        Assert.True(v6.Length == 0 || System.Net.IPAddress.TryParse(v6, out _));
        // Upper-case hex digits without separators; the star also admits an empty text.
        Assert.Matches("^[0-9A-F]*$", DeviceInfo.GetMacAddress());
    }
}

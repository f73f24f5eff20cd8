using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using VornEngine.App;
using VornEngine.IO;

namespace VornFramework;

/// <summary>Facts about the device and its network, and the device identifier kept in the preference store.</summary>
public static class DeviceInfo
{
    public const string DeviceUniqueIdentifierKey = "DeviceUniqueIdentifierKey";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger("DeviceInfo").WithPrefixVornTag();

    private static string? s_deviceUniqueIdentifier;

    /// <summary>
    /// The identifier made on the device's first run and stored at once, so that a crash right
    /// after it was handed out cannot give the next run a different one.
    /// </summary>
    public static string GetDeviceUniqueIdentifier()
    {
        if (s_deviceUniqueIdentifier is not null)
        {
            return s_deviceUniqueIdentifier;
        }
        string stored = PreferenceStore.GetString(DeviceUniqueIdentifierKey);
        if (stored.Length == 0)
        {
            stored = Convert.ToBase64String(Guid.NewGuid().ToByteArray()).Replace("=", "").Replace("+", "");
            PreferenceStore.SetString(DeviceUniqueIdentifierKey, stored);
            PreferenceStore.Save();
        }
        s_deviceUniqueIdentifier = stored;
        return stored;
    }

    public static string GetDeviceModel() => AppInfo.DeviceModel;

    public static string GetPhoneOS() => AppInfo.OperatingSystem;

    public static string GetIpv4() => FirstAddress(AddressFamily.InterNetwork);

    public static string GetIpv6() => FirstAddress(AddressFamily.InterNetworkV6);

    /// <summary>The physical address of "en0", or else of the first interface that has one; empty when none does.</summary>
    public static string GetMacAddress()
    {
        string found = "";
        try
        {
            foreach (NetworkInterface nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                string address = nic.GetPhysicalAddress().ToString();
                if (nic.Description == "en0" || address.Length > 0)
                {
                    found = address;
                    break;
                }
            }
        }
        catch (Exception e) when (e is NetworkInformationException or PlatformNotSupportedException)
        {
            s_logger.Warn(["GetMacAddress error : ", e.Message]);
        }
        return found;
    }

    public static string GetDeviceType() => AppInfo.Platform switch
    {
        RuntimePlatform.Android => "android",
        RuntimePlatform.IPhonePlayer => "ios",
        _ => "editor",
    };

    public static bool IsNetworkEnabled() => AppInfo.InternetReachability != InternetReachability.NotReachable;

    public static bool IsWiFiNetworkEnabled() => AppInfo.InternetReachability == InternetReachability.ReachableViaLocalAreaNetwork;

    public static bool IsMobileNetworkEnabled() => AppInfo.InternetReachability == InternetReachability.ReachableViaCarrierDataNetwork;

    /// <summary>Forgets the cached identifier, as a new process would.</summary>
    internal static void ResetCache() => s_deviceUniqueIdentifier = null;

    private static string FirstAddress(AddressFamily family)
    {
        try
        {
            IPAddress? address = Dns.GetHostAddresses(Dns.GetHostName()).FirstOrDefault(a => a.AddressFamily == family);
            return address?.ToString() ?? "";
        }
        catch (SocketException)
        {
            // A host name that does not resolve has no addresses: the same answer as none found.
            return "";
        }
    }
}

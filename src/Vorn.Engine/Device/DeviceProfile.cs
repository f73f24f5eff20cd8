using VornEngine.App;
using VornEngine.Values;

namespace VornEngine.Device;

/// <summary>
/// A simulated device: screen resolution, the system's safe area, platform and system version.
/// The safe area is in pixels with y measured from the bottom edge.
/// </summary>
public sealed record DeviceProfile(
    string Name,
    int Width,
    int Height,
    Rect SafeArea,
    RuntimePlatform Platform,
    string SystemVersion,
    string OperatingSystem,
    string Model,
    float Dpi)
{
    public const string DefaultName = "android-phone";

    /// <summary>Every profile the player knows, by name.</summary>
    public static IReadOnlyList<DeviceProfile> All { get; } =
    [
        // An Android 9 phone with a camera cut-out at the top; API level 28.
        new("android-phone", 1080, 2340, new Rect(0, 0, 1080, 2260), RuntimePlatform.Android, "28",
            "Android OS 9 / API-28", "Vorn Phone", 420),
        new("android-short", 1080, 1920, new Rect(0, 0, 1080, 1920), RuntimePlatform.Android, "28",
            "Android OS 9 / API-28", "Vorn Phone Compact", 420),
        // Notch of 132 pixels at the top and a 102-pixel home indicator at the bottom.
        new("iphone-x", 1125, 2436, new Rect(0, 102, 1125, 2202), RuntimePlatform.IPhonePlayer, "16.0",
            "iOS 16.0", "iPhone10,3", 458),
        new("tablet", 1536, 2048, new Rect(0, 0, 1536, 2048), RuntimePlatform.Android, "28",
            "Android OS 9 / API-28", "Vorn Tablet", 264),
        new("desktop", 1280, 720, new Rect(0, 0, 1280, 720), RuntimePlatform.LinuxPlayer, "1",
            Environment.OSVersion.VersionString, "Desktop", 96),
    ];

    public static DeviceProfile Default => All[0];

    /// <summary>The profile of that name, or null when there is none.</summary>
    public static DeviceProfile? Find(string name) =>
        All.FirstOrDefault(p => string.Equals(p.Name, name, StringComparison.Ordinal));

    public static string KnownNames => string.Join(", ", All.Select(p => p.Name));

    /// <summary>The error for a name that is no profile: it lists the ones there are.</summary>
    public static string UnknownMessage(string name) => $"unknown device profile \"{name}\"; known profiles: {KnownNames}";
}

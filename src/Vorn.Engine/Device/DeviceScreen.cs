using VornEngine.Values;

namespace VornEngine.Device;

/// <summary>The simulated device's screen, taken from the device profile the engine started with.</summary>
public static class DeviceScreen
{
    private static DeviceProfile s_profile = DeviceProfile.Default;

    public static int Width => s_profile.Width;

    public static int Height => s_profile.Height;

    /// <summary>The system's safe area in pixels, y from the bottom edge.</summary>
    public static Rect SafeArea => s_profile.SafeArea;

    public static float Dpi => s_profile.Dpi;

    public static DeviceProfile Profile => s_profile;

    internal static void Configure(DeviceProfile profile) => s_profile = profile;

    internal static void ResetState() => s_profile = DeviceProfile.Default;
}

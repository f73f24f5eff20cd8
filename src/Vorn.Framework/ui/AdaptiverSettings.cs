using VornEngine.App;

namespace VornFramework;

/// <summary>Development switches of the screen adaptation.</summary>
public static class AdaptiverSettings
{
    private static bool s_simulateSafeAreaInEditor;

    /// <summary>
    /// Pretend the device has a danger area. Only the editor simulation can turn it on; on devices
    /// it reads false and writes are ignored.
    /// </summary>
    public static bool SimulateSafeAreaInEditor
    {
        get => AppInfo.IsEditor && s_simulateSafeAreaInEditor;
        set
        {
            if (AppInfo.IsEditor)
            {
                s_simulateSafeAreaInEditor = value;
            }
        }
    }
}

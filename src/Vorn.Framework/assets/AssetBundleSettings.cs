using VornEngine.App;

namespace VornFramework;

/// <summary>Development switches of the asset manager.</summary>
public static class AssetBundleSettings
{
    private static bool s_simulateAssetBundleInEditor;

    /// <summary>
    /// Read scripts and assets from the game's sources instead of bundles. Only the editor
    /// simulation can turn it on; on devices it reads false and writes are ignored.
    /// </summary>
    public static bool SimulateAssetBundleInEditor
    {
        get => AppInfo.IsEditor && s_simulateAssetBundleInEditor;
        set
        {
            if (AppInfo.IsEditor)
            {
                s_simulateAssetBundleInEditor = value;
            }
        }
    }
}

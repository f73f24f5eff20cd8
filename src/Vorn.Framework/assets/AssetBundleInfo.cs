using VornEngine.Content;

namespace VornFramework;

/// <summary>One bundle loaded by the asset manager, with the number of its current users.</summary>
public sealed class AssetBundleInfo
{
    internal AssetBundleInfo(AssetBundle assetBundle)
    {
        this.assetBundle = assetBundle;
    }

    /// <summary>The engine's handle of the loaded bundle.</summary>
    public AssetBundle assetBundle { get; }

    /// <summary>
    /// The asset requests served from the bundle plus, for a bundle others depend on, every
    /// ordinary load of a dependent bundle. It is 1 when the record is made.
    /// </summary>
    public int referencedCount { get; internal set; } = 1;
}

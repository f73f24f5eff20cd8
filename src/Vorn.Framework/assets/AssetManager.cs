using System.Collections;

namespace VornFramework;

/// <summary>Loads bundles and assets on demand, by asset paths relative to the game's asset root.</summary>
public sealed partial class AssetManager : FrameworkComponent<AssetManager>
{
    /// <summary>The routine that loads the bundle manifest; it ends at once until bundles exist on the device.</summary>
    public IEnumerator LoadManifest()
    {
        yield break;
    }

    /// <summary>The routine that loads every Lua bundle; it ends at once until bundles exist on the device.</summary>
    public IEnumerator LoadLuaBundle()
    {
        yield break;
    }
}

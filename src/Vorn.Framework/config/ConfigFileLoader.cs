using System.Collections;

namespace VornFramework;

/// <summary>Finds and fetches configuration tables for the scripts.</summary>
public sealed class ConfigFileLoader : FrameworkComponent<ConfigFileLoader>
{
    /// <summary>
    /// The routine that reads the package's configuration manifest; it ends at once until the
    /// configuration tables exist on the device.
    /// </summary>
    public IEnumerator Initialize()
    {
        yield break;
    }
}

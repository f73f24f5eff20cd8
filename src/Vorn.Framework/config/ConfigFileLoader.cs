using System.Collections;

namespace VornFramework;

/// <summary>Finds and fetches configuration tables for the scripts.</summary>
public sealed class ConfigFileLoader : FrameworkComponent
{
    public static ConfigFileLoader? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The routine that reads the package's configuration manifest; it ends at once until the
    /// configuration tables exist on the device.
    /// </summary>
    public IEnumerator Initialize()
    {
        yield break;
    }
}

using System.Collections;

namespace VornFramework;

/// <summary>Chooses the current content manifests and installs content updates.</summary>
public sealed class PatchManager : FrameworkComponent
{
    public static PatchManager? Instance { get; private set; }

    protected override void OnCreate() => Instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    /// <summary>
    /// The routine that reads the build info and the current and package manifests. It ends at
    /// once until the content manifests exist on the device.
    /// </summary>
    public IEnumerator Initialize()
    {
        yield break;
    }
}

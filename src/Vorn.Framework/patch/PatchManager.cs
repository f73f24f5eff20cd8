using System.Collections;

namespace VornFramework;

/// <summary>Chooses the current content manifests and installs content updates.</summary>
public sealed class PatchManager : FrameworkComponent<PatchManager>
{
    /// <summary>
    /// The routine that reads the build info and the current and package manifests. It ends at
    /// once until the content manifests exist on the device.
    /// </summary>
    public IEnumerator Initialize()
    {
        yield break;
    }
}

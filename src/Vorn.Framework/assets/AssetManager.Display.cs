using System.Collections;
using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>The editor's view of what the manager holds.</summary>
public sealed partial class AssetManager
{
    private AssetDisplayInEditor? _display;

    /// <summary>The editor's display of the loaded bundles and the used and cached paths; null outside the editor.</summary>
    public AssetDisplayInEditor? EditorDisplay => IsAlive(_display) ? _display : null;

    /// <summary>
    /// The display routine of the editor: the child that shows what the manager holds, made once and
    /// kept across restarts, filled now and then every second.
    /// </summary>
    private IEnumerator DisplayInEditor()
    {
        if (!IsAlive(_display))
        {
            var holder = new GameObject(AssetDisplayInEditor.ObjectName);
            holder.Transform.SetParent(Transform, keepWorldPosition: false);
            _display = holder.AddComponent<AssetDisplayInEditor>();
        }
        IWaitCondition second = Wait.Seconds(1f);
        while (true)
        {
            FillDisplay(_display!);
            yield return second;
        }
    }

    private void FillDisplay(AssetDisplayInEditor display)
    {
        var loaded = new List<string>();
        var unloaded = new List<string>();
        foreach (AssetRequest request in _assetReqeustDict.Values)
        {
            (request.ReferencedCount > 0 ? loaded : unloaded).Add(request.path);
        }
        display.Fill(Sorted(_loadedAssetBundleDict.Keys), Sorted(loaded), Sorted(unloaded));
    }

    private static string[] Sorted(IEnumerable<string> names) => [.. names.Order(StringComparer.Ordinal)];
}

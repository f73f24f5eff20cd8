using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// The engine-wide sweep of assets nothing references any more. Assets left alive by
/// <see cref="AssetBundle.Unload"/>(false) are only weakly held here; the sweep forces a
/// collection and forgets those the collector reclaimed.
/// </summary>
public static class AssetSweep
{
    private static readonly List<WeakReference<EngineObject>> s_orphans = [];

    /// <summary>Assets of unloaded bundles that are still alive, as far as the last sweep knows.</summary>
    public static int OrphanCount
    {
        get
        {
            lock (s_orphans)
            {
                return s_orphans.Count;
            }
        }
    }

    /// <summary>How many sweeps ran since the engine started.</summary>
    public static int SweepCount { get; private set; }

    internal static void Orphan(EngineObject asset)
    {
        lock (s_orphans)
        {
            s_orphans.Add(new WeakReference<EngineObject>(asset));
        }
    }

    /// <summary>Frees every asset of an unloaded bundle that nothing references; returns how many were freed.</summary>
    public static int UnloadUnusedAssets()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        SweepCount++;
        lock (s_orphans)
        {
            return s_orphans.RemoveAll(static weak => !weak.TryGetTarget(out _));
        }
    }

    internal static void ResetState()
    {
        lock (s_orphans)
        {
            s_orphans.Clear();
        }
        SweepCount = 0;
    }
}

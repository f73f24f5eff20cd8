using System.Collections;
using VornEngine.Content;

namespace VornFramework;

/// <summary>Bundles: loading one with the bundles it depends on, where it is loaded from, and counting its users.</summary>
public sealed partial class AssetManager
{
    /// <summary>
    /// Loads a bundle, and for an ordinary bundle every bundle it depends on first, counting this
    /// use on each. The names that got a count from this load are added to <paramref name="counted"/>,
    /// so a use that fails can give exactly those back.
    /// </summary>
    private IEnumerator LoadBundleInCoroutine(string bundleName, BundleLoadType loadType, List<string>? counted)
    {
        if (loadType == BundleLoadType.Default)
        {
            string[] dependencies = ResolveDependencies(bundleName);
            _dependencyDict[bundleName] = dependencies;
            foreach (string dependency in dependencies)
            {
                if (_loadedAssetBundleDict.TryGetValue(dependency, out AssetBundleInfo? loadedDependency))
                {
                    loadedDependency.referencedCount++;
                    counted?.Add(dependency);
                }
                else
                {
                    yield return LoadBundleInCoroutine(dependency, BundleLoadType.Dependency, counted);
                }
            }
        }
        if (_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? loaded))
        {
            loaded.referencedCount++;
            counted?.Add(bundleName);
            yield break;
        }
        BundleLoadOperation? load = GetWebRequest(bundleName, loadType, out string url, out string? error);
        if (load is null)
        {
            s_logger.Error(AssetManagerMessages.TransferFailed(bundleName, error!, url));
            yield break;
        }
        bool registered = false;
        try
        {
            yield return load;
            if (load.Bundle is null && AssetBundle.GetLoaded(bundleName) is not null && !_loadedAssetBundleDict.ContainsKey(bundleName))
            {
                // The engine refused this copy because another load of the bundle finished first,
                // in the same frame. That load's routine records the bundle when it resumes, which
                // is within this frame's pass; one frame later the record is there to count on.
                yield return null;
            }
            if (_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? first))
            {
                // Another load of the bundle finished first; this use is counted on that one.
                s_logger.Error(AssetManagerMessages.AlreadyLoaded(bundleName));
                first.referencedCount++;
                counted?.Add(bundleName);
            }
            else if (load.Error is not null)
            {
                s_logger.Error(AssetManagerMessages.TransferFailed(bundleName, load.Error, url));
            }
            else if (load.Bundle is null)
            {
                s_logger.Error(AssetManagerMessages.NoBundleAfterLoad(bundleName));
            }
            else if (load.Bundle.Name != bundleName)
            {
                s_logger.Error(AssetManagerMessages.TransferFailed(bundleName, $"the file holds the bundle \"{load.Bundle.Name}\"", url));
            }
            else
            {
                _loadedAssetBundleDict[bundleName] = new AssetBundleInfo(load.Bundle);
                counted?.Add(bundleName);
                registered = true;
            }
        }
        finally
        {
            // A bundle that arrived after the routine was stopped, or that was refused above,
            // belongs to nobody and must not stay loaded.
            if (!registered && load.Bundle is { } orphan
                && !(_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? held) && ReferenceEquals(held.assetBundle, orphan)))
            {
                orphan.Unload(true);
            }
            load.Dispose();
        }
    }

    /// <summary>
    /// Starts the bundle's transfer from the place the patch manager names: the manifest bundle
    /// plainly, every other through the bundle cache versioned by its hash. Null, with the
    /// reason, when it cannot be started.
    /// </summary>
    internal BundleLoadOperation? GetWebRequest(string bundleName, BundleLoadType loadType, out string url, out string? error)
    {
        url = "";
        error = null;
        try
        {
            PatchManager patch = PatchManager.Instance ?? throw new InvalidOperationException("no patch manager exists to locate the bundle");
            url = patch.GetFileLocalURL(bundleName);
            if (loadType == BundleLoadType.Manifeset || AssetBundleConst.UseChunkBasedCompression)
            {
                return AssetBundle.LoadFromUrlAsync(url);
            }
            return AssetBundle.LoadFromUrlAsync(url, Path.GetFileName(url), patch.GetFileHash128(bundleName));
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException)
        {
            error = e.Message;
            return null;
        }
    }

    /// <summary>The bundle's record when it and every bundle it was loaded with are loaded; null otherwise.</summary>
    internal AssetBundleInfo? GetLoadedAssetBundle(string bundleName)
    {
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info))
        {
            return null;
        }
        if (_dependencyDict.TryGetValue(bundleName, out string[]? dependencies))
        {
            foreach (string dependency in dependencies)
            {
                if (!_loadedAssetBundleDict.ContainsKey(dependency))
                {
                    return null;
                }
            }
        }
        return info;
    }

    /// <summary>
    /// Every bundle the bundle depends on, directly or indirectly, in the copies of the active
    /// variants. A dependency without an active copy is left out (the remapping logs it).
    /// </summary>
    private string[] ResolveDependencies(string bundleName)
    {
        if (_manifest is null)
        {
            return [];
        }
        string[] all = _manifest.GetAllDependencies(bundleName);
        var resolved = new List<string>(all.Length);
        foreach (string dependency in all)
        {
            if (RemapVariantName(dependency) is { } name)
            {
                resolved.Add(name);
            }
        }
        return [.. resolved];
    }

    /// <summary>Gives back the counts a failed use took, so that no bundle stays loaded for it.</summary>
    private void GiveBack(List<string> counted, string bundleName, bool hadDependencies)
    {
        foreach (string name in counted)
        {
            UnloadBundleInternal(name, force: false);
        }
        // The dependency list stays only when an earlier load made it and the bundle is still loaded.
        if (!hadDependencies || !_loadedAssetBundleDict.ContainsKey(bundleName))
        {
            _dependencyDict.Remove(bundleName);
        }
    }

    /// <summary>Gives back one use of the bundle; when that was the last, the bundle goes and gives back its dependencies.</summary>
    internal void UnloadBundle(string bundleName)
    {
        if (UnloadBundleInternal(bundleName, force: false))
        {
            UnloadDependencies(bundleName);
        }
    }

    internal void UnloadDependencies(string bundleName)
    {
        if (!_dependencyDict.Remove(bundleName, out string[]? dependencies))
        {
            return;
        }
        foreach (string dependency in dependencies)
        {
            UnloadBundleInternal(dependency, force: false);
        }
    }

    /// <summary>
    /// Takes one use off the bundle (unless <paramref name="force"/>) and unloads it when none is
    /// left; true when it was unloaded.
    /// </summary>
    internal bool UnloadBundleInternal(string bundleName, bool force)
    {
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info))
        {
            return false;
        }
        if (!force && --info.referencedCount > 0)
        {
            return false;
        }
        info.assetBundle.Unload(_unloadAllLoadedObjects);
        _loadedAssetBundleDict.Remove(bundleName);
        return true;
    }
}

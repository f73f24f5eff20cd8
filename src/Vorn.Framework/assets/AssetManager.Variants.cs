using System.Collections;
using VornEngine.Content;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>The bundle manifest, the Lua bundles and the choice of one copy of every variant bundle.</summary>
public sealed partial class AssetManager
{
    private BundleManifest? _manifest;
    private string[]? _variants;
    private string[]? _bundlesWithVariant;
    private readonly Dictionary<string, string> _variantDict = new(StringComparer.Ordinal);

    /// <summary>
    /// The routine that (re)loads the bundle manifest from the manifest bundle; without it,
    /// dependencies and variants are unknown.
    /// </summary>
    public IEnumerator LoadManifest()
    {
        string bundleName = AssetBundleConst.BundleManifestName;
        if (_manifest is not null)
        {
            UnloadBundleInternal(bundleName, force: true);
            _manifest = null;
        }
        yield return LoadBundleInCoroutine(bundleName, BundleLoadType.Manifeset, counted: null);
        if (!_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info))
        {
            s_logger.Error(AssetManagerMessages.LoadBundleFailed + bundleName);
            yield break;
        }
        AssetLoadOperation load = info.assetBundle.LoadAssetAsync(BundleManifest.AssetName, typeof(BundleManifest));
        yield return load;
        _manifest = load.Asset as BundleManifest;
        if (_manifest is null)
        {
            // A manifest bundle without its manifest is of no use; unloading it lets the next attempt start clean.
            s_logger.Error(AssetManagerMessages.LoadAssetFailed + BundleManifest.AssetName);
            UnloadBundleInternal(bundleName, force: true);
        }
    }

    /// <summary>
    /// The routine that loads every Lua bundle of the current content and, in manifest order,
    /// lists each loaded one in <see cref="LuaBundles"/> and hands it to the Lua manager as a search
    /// bundle. A bundle that fails is logged and skipped.
    /// Lua bundles keep their first reference until a restart.
    /// </summary>
    public IEnumerator LoadLuaBundle()
    {
        PatchManager patch = PatchManager.Instance
            ?? throw new InvalidOperationException("cannot load the Lua bundles: no patch manager exists to name them");
        // A Lua bundle depends on no other bundle, so all of them are read at once.
        List<string> bundleNames = patch.GetAllLuaFileNames();
        var loads = new Routine[bundleNames.Count];
        for (int i = 0; i < loads.Length; i++)
        {
            loads[i] = StartRoutine(LoadBundleInCoroutine(bundleNames[i], BundleLoadType.LuaBundle, counted: null));
        }
        for (int i = 0; i < loads.Length; i++)
        {
            string bundleName = bundleNames[i];
            yield return loads[i];
            if (_loadedAssetBundleDict.TryGetValue(bundleName, out AssetBundleInfo? info))
            {
                int known = _luaBundles.FindIndex(entry => entry.Name == bundleName);
                if (known >= 0)
                {
                    _luaBundles[known] = (bundleName, info.assetBundle);
                }
                else
                {
                    _luaBundles.Add((bundleName, info.assetBundle));
                }
                LuaManager.Instance?.AddSearchBundle(bundleName, info.assetBundle);
            }
        }
    }

    /// <summary>
    /// Makes these variants the active ones: every variant bundle is then loaded in its copy of an
    /// active variant. The names are lower-cased in the caller's own array.
    /// </summary>
    public void SetActiveVariants(string[] variants)
    {
        ArgumentNullException.ThrowIfNull(variants);
        _variants = variants;
        if (AssetBundleSettings.SimulateAssetBundleInEditor)
        {
            editorAssetLoader.SetActiveVariants(variants);
        }
        if (_manifest is null)
        {
            s_logger.Error(AssetManagerMessages.ManifestNotLoaded);
            return;
        }
        for (int i = 0; i < _variants.Length; i++)
        {
            _variants[i] = _variants[i].ToLowerInvariant();
        }
        _variantDict.Clear();
        _bundlesWithVariant = _manifest.GetAllAssetBundlesWithVariant();
        foreach (string fullName in _bundlesWithVariant)
        {
            int dot = fullName.IndexOf('.');
            if (dot < 0)
            {
                continue;
            }
            if (Array.IndexOf(_variants, fullName[(dot + 1)..]) >= 0)
            {
                _variantDict[fullName[..dot]] = fullName;
            }
        }
    }

    /// <summary>
    /// The bundle to load for a requested bundle name: the name itself, or for a variant bundle
    /// its copy in an active variant; null (logged) when no active variant has a copy.
    /// </summary>
    internal string? RemapVariantName(string bundleName)
    {
        if (_bundlesWithVariant is null || Array.IndexOf(_bundlesWithVariant, bundleName) < 0)
        {
            return bundleName;
        }
        int dot = bundleName.IndexOf('.');
        string baseName = dot < 0 ? bundleName : bundleName[..dot];
        if (_variantDict.TryGetValue(baseName, out string? active))
        {
            return active;
        }
        s_logger.Error(AssetManagerMessages.NoMatchingVariant + bundleName);
        return null;
    }

    private void ForgetManifestAndVariants()
    {
        _manifest = null;
        _variants = null;
        _bundlesWithVariant = null;
        _variantDict.Clear();
    }
}

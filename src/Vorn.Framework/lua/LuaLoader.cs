using VornEngine.Content;
using VornEngine.IO;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Finds the bytes of a Lua module. In bundle mode modules are text assets of the Lua bundles
/// ("lua_game" is searched under the key "game"; the "bindlua" bundle holds the binding layer's
/// scripts and every module no other bundle claims); in development mode they are files below
/// the search paths.
/// </summary>
public sealed class LuaLoader
{
    /// <summary>The key of the fallback bundle.</summary>
    public const string FallbackBundleKey = "bindlua";

    private const string LuaBundlePrefix = "lua_";
    private const string LuaExtension = ".lua";
    private const string AssetExtension = ".bytes";

    private readonly Dictionary<string, AssetBundle> _searchBundles = new(StringComparer.Ordinal);
    private readonly List<string> _searchPaths = [];

    /// <param name="bundleMode">True when modules come from the Lua bundles (always, on devices).</param>
    public LuaLoader(bool bundleMode)
    {
        BundleMode = bundleMode;
    }

    public bool BundleMode { get; }

    /// <summary>The registered bundles by key, for diagnostics.</summary>
    public IReadOnlyDictionary<string, AssetBundle> SearchBundles => _searchBundles;

    public IReadOnlyList<string> SearchPaths => _searchPaths;

    /// <summary>Registers a Lua bundle under its name with every "lua_" removed; a bundle under the same key is replaced.</summary>
    public void AddSearchBundle(string bundleName, AssetBundle bundle)
    {
        ArgumentNullException.ThrowIfNull(bundleName);
        ArgumentNullException.ThrowIfNull(bundle);
        _searchBundles[bundleName.Replace(LuaBundlePrefix, "", StringComparison.Ordinal)] = bundle;
    }

    /// <summary>Forgets the search bundles; the bundles themselves stay loaded.</summary>
    public void ClearSearchBundle() => _searchBundles.Clear();

    /// <summary>Adds a folder searched for module files in development mode.</summary>
    public void AddSearchPath(string folder)
    {
        string full = Path.GetFullPath(folder);
        if (!_searchPaths.Contains(full))
        {
            _searchPaths.Add(full);
        }
    }

    /// <summary>The module's bytes, or null when no bundle or search path holds it.</summary>
    public byte[]? ReadFile(string path) => BundleMode ? ReadZipFile(path) : ReadSearchPathFile(path);

    /// <summary>The module's bytes from the Lua bundles, or null.</summary>
    public byte[]? ReadZipFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        AssetBundle? bundle = null;
        string remaining = path;
        int slash = path.IndexOf('/');
        if (slash >= 1 && _searchBundles.TryGetValue(path[..slash].ToLowerInvariant(), out AssetBundle? found))
        {
            bundle = found;
            remaining = path[(slash + 1)..];
        }
        bundle ??= _searchBundles.GetValueOrDefault(FallbackBundleKey);
        if (!EngineObject.IsAlive(bundle))
        {
            return null;
        }
        return bundle!.ReadTextAssetBytes(AssetName(remaining));
    }

    /// <summary>The asset name of a module path below its bundle: "/" → "_", then ".lua" (if missing) and ".bytes".</summary>
    public static string AssetName(string remainingPath)
    {
        string name = remainingPath.Replace('/', '_');
        if (!name.EndsWith(LuaExtension, StringComparison.Ordinal))
        {
            name += LuaExtension;
        }
        return name + AssetExtension;
    }

    private byte[]? ReadSearchPathFile(string path) => FindFile(path) is { } full ? File.ReadAllBytes(full) : null;

    /// <summary>The full path of the module file in the first search path that holds it, or null.</summary>
    public string? FindFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        string relative = path.EndsWith(LuaExtension, StringComparison.Ordinal) ? path : path + LuaExtension;
        foreach (string folder in _searchPaths)
        {
            // A module name from a script never reaches outside the search folders.
            if (SafePath.TryJoinUnder(folder, relative, out string full) && File.Exists(full))
            {
                return full;
            }
        }
        return null;
    }
}

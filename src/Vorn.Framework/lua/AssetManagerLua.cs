/*
 * Gives scripts the asset service in two parts. Path helpers sit under Functions and are called on
 * the class itself, without a service object, while loading, unloading and cache settings are
 * methods on the object read from Instance. Loads take a Lua function as their last argument and
 * hand it to AssetManager, which holds all the state behind these calls.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="AssetManager"/>: the script forms of the loads, which take a Lua function.</summary>
internal static class AssetManagerLua
{
    /// <summary>
    /// LoadPrefab and LoadAsset each bind two forms under one key, told apart by the path argument:
    /// a Lua string fits the single-path form and a sequence of strings the array form. LoadAsset
    /// also needs a Type between path and callback, so LoadAsset(path, callback) matches neither
    /// form. The unload calls, LoadManifest and LoadLuaBundle carry the CallsScripts mark, whereas
    /// the loads with callbacks and the setters do not. testt and editorAssetLoader are bound with
    /// both a getter and a setter, so scripts can overwrite them.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "AssetManager", typeof(AssetManager))
    {
        Functions =
        {
            ["GetBundleNameByPath"] = LuaBind.Function((string path) => AssetManager.GetBundleNameByPath(path)),
            ["GetBundleNameByFloderPath"] = LuaBind.Function((string folderPath) => AssetManager.GetBundleNameByFloderPath(folderPath)),
            ["GetAssetNameByPath"] = LuaBind.Function((string path) => AssetManager.GetAssetNameByPath(path)),
        },
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => AssetManager.Instance),
        },
        Methods =
        {
            ["ForceUnloadUnusedAssets"] = LuaBind.CallsScripts(LuaBind.Method((AssetManager m) => m.ForceUnloadUnusedAssets())),
            ["TryUnloadUnusedAssets"] = LuaBind.CallsScripts(LuaBind.Method((AssetManager m) => m.TryUnloadUnusedAssets())),
            ["LoadManifest"] = LuaBind.CallsScripts(LuaBind.Method((AssetManager m) => m.LoadManifest())),
            ["LoadLuaBundle"] = LuaBind.CallsScripts(LuaBind.Method((AssetManager m) => m.LoadLuaBundle())),
            ["SetActiveVariants"] = LuaBind.Method((AssetManager m, string[] variants) => m.SetActiveVariants(variants)),
            ["SetMaxCacheCount"] = LuaBind.Method((AssetManager m, int count) => m.SetMaxCacheCount(count)),
            ["SetMaxCacheTime"] = LuaBind.Method((AssetManager m, float seconds) => m.SetMaxCacheTime(seconds)),
            ["SetUnloadUnusedAssetsInterval"] = LuaBind.Method((AssetManager m, float seconds) => m.SetUnloadUnusedAssetsInterval(seconds)),
            ["LoadPrefab"] = LuaBind.Overloads(
                LuaBind.Method((AssetManager m, string path, LuaFunction callback) => m.LoadPrefab(path, callback)),
                LuaBind.Method((AssetManager m, string[] paths, LuaFunction callback) => m.LoadPrefab(paths, callback))),
            ["LoadAsset"] = LuaBind.Overloads(
                LuaBind.Method((AssetManager m, string path, Type type, LuaFunction callback) => m.LoadAsset(path, type, callback)),
                LuaBind.Method((AssetManager m, string[] paths, Type type, LuaFunction callback) => m.LoadAsset(paths, type, callback))),
            ["UnloadCachedUnusedAssets"] = LuaBind.CallsScripts(LuaBind.Method((AssetManager m) => m.UnloadCachedUnusedAssets())),
        },
        Properties =
        {
            ["testt"] = LuaBind.Property((AssetManager m) => m.testt, (m, v) => m.testt = v),
            ["editorAssetLoader"] = LuaBind.Property((AssetManager m) => m.editorAssetLoader, (m, v) => m.editorAssetLoader = v),
        },
    };
}

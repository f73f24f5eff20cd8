/*
 * Describes the Lua class VornEngine.AssetBundle: loading and finding bundles on the class,
 * reading and unloading on a bundle. Names, paths and types pass through Required before the
 * engine is called, and the unloading entries are wrapped in CallsScripts.
 */
using VornEngine.Content;
using static VornEngine.Lua.EngineLuaArguments;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="AssetBundle"/>. Assets are asked for by name and <c>typeof(Class)</c>;
/// lists come back as Lua sequences, copies that the bundle's own state never changes under.
/// </summary>
internal static class AssetBundleLua
{
    /// <summary>
    /// The number given to Required is the argument's position as Lua counts it. In a method the
    /// bundle itself is argument 1, so name is 2 and type 3; in a function there is no receiver and
    /// the first parameter is 1. GetAllLoadedAssetBundles copies the engine's list with ToArray on
    /// each call.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "AssetBundle", typeof(AssetBundle))
    {
        Methods =
        {
            ["GetAllAssetNames"] = LuaBind.Method((AssetBundle b) => b.GetAllAssetNames()),
            ["Contains"] = LuaBind.Method((AssetBundle b, string name) => b.Contains(Required(name, 2))),
            ["LoadAsset"] = LuaBind.Method((AssetBundle b, string name, Type type) => b.LoadAsset(Required(name, 2), Required(type, 3))),
            ["LoadAssetAsync"] = LuaBind.Method((AssetBundle b, string name, Type type) => b.LoadAssetAsync(Required(name, 2), Required(type, 3))),
            ["ReadTextAssetBytes"] = LuaBind.Method((AssetBundle b, string name) => b.ReadTextAssetBytes(Required(name, 2))),
            ["Unload"] = LuaBind.CallsScripts(LuaBind.Method((AssetBundle b, bool unloadAllLoadedObjects) => b.Unload(unloadAllLoadedObjects))),
        },
        Functions =
        {
            ["LoadFromFile"] = LuaBind.Function((string path) => AssetBundle.LoadFromFile(Required(path, 1))),
            ["GetLoaded"] = LuaBind.Function((string name) => AssetBundle.GetLoaded(Required(name, 1))),
            ["GetLoadedOrVariant"] = LuaBind.Function((string name) => AssetBundle.GetLoadedOrVariant(Required(name, 1))),
            ["GetAllLoadedAssetBundles"] = LuaBind.Function(() => AssetBundle.GetAllLoadedAssetBundles().ToArray()),
            ["UnloadAllAssetBundles"] = LuaBind.CallsScripts(LuaBind.Function((bool unloadAllLoadedObjects) => AssetBundle.UnloadAllAssetBundles(unloadAllLoadedObjects))),
        },
    };
}

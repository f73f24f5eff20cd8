using System.Text;
using VornEngine.Content;
using VornEngine.Lua;

namespace VornFramework.Tests.Infrastructure;

/// <summary>Lua bundles whose scripts have the sources a test gives, for packages written by <see cref="AssetPackage"/>.</summary>
internal static class LuaScripts
{
    public const string FallbackBundle = "lua_" + LuaLoader.FallbackBundleKey;

    /// <summary>
    /// Adds a Lua bundle of text assets: each script is (asset name below the bundle, Lua source),
    /// the asset name as the content builder writes it, e.g. "Core_Kindel.lua.bytes".
    /// </summary>
    public static AssetPackage LuaBundle(this AssetPackage package, string bundleName, params (string Asset, string Source)[] scripts) =>
        package.Bundle(bundleName, Writer(bundleName, scripts).ToBytes());

    private static AssetBundleWriter Writer(string bundleName, (string Asset, string Source)[] scripts)
    {
        var writer = new AssetBundleWriter(bundleName);
        foreach ((string asset, string source) in scripts)
        {
            writer.Add(asset, BundleFormat.Types.Text, Encoding.UTF8.GetBytes(source), ".lua.bytes");
        }
        // The fallback bundle carries the binding layer's own scripts, as the content builder packs it.
        if (bundleName == FallbackBundle)
        {
            foreach (string module in LuaBindingScripts.ModuleNames)
            {
                writer.Add(module + ".lua.bytes", BundleFormat.Types.Text, File.ReadAllBytes(LuaBindingScripts.PathOf(module)), ".lua.bytes");
            }
        }
        return writer;
    }
}

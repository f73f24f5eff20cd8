using System.Text;
using VornEngine.Content;

namespace VornFramework.Tests.Infrastructure;

/// <summary>Lua bundles whose scripts have the sources a test gives, for packages written by <see cref="AssetPackage"/>.</summary>
internal static class LuaScripts
{
    /// <summary>
    /// Adds a Lua bundle of text assets: each script is (asset name below the bundle, Lua source),
    /// the asset name as the content builder writes it, e.g. "Core_Kindel.lua.bytes".
    /// </summary>
    public static AssetPackage LuaBundle(this AssetPackage package, string bundleName, params (string Asset, string Source)[] scripts)
    {
        var writer = new AssetBundleWriter(bundleName);
        foreach ((string asset, string source) in scripts)
        {
            writer.Add(asset, BundleFormat.Types.Text, Encoding.UTF8.GetBytes(source), ".lua.bytes");
        }
        return package.Bundle(bundleName, writer.ToBytes());
    }
}

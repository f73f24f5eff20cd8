/*
 * Tests how LuaLoader turns a module name into script bytes in its two modes. With bundles, the
 * name selects a registered bundle and an asset in it; in development mode it selects a file below
 * a search path. The bundles are built in memory, and each asset's text is its own bundle and
 * asset name, so the bytes read back tell where the lookup landed.
 */
using System.Text;
using VornEngine.Content;

namespace VornFramework.Tests;

public class LuaLoaderTests
{
    private static AssetBundle LuaBundle(string name, params string[] assets)
    {
        var writer = new AssetBundleWriter(name);
        foreach (string asset in assets)
        {
            writer.Add(asset, BundleFormat.Types.Text, Encoding.UTF8.GetBytes($"-- {name}/{asset}"));
        }
        return AssetBundle.LoadFromBytes(writer.ToBytes(), name);
    }

    /// <summary>
    /// A first segment that matches a bundle key, whatever its case, picks that bundle, and the
    /// remaining slashes become underscores: "Game/Login/LoginView" gives Login_LoginView in
    /// lua_game. "Shop" matches no key, so the whole path goes to lua_bindlua as Shop_LoginView. A
    /// name already ending in ".lua" does not get the extension twice.
    /// </summary>
    [Theory]
    [InlineData("Game/Login/LoginView", "lua_game/Login_LoginView.lua.bytes")]
    [InlineData("game/Login/LoginView", "lua_game/Login_LoginView.lua.bytes")]
    [InlineData("Shop/LoginView", "lua_bindlua/Shop_LoginView.lua.bytes")]
    [InlineData("VornBase/Core/Kindel", "lua_vornbase/Core_Kindel.lua.bytes")]
    [InlineData("Main", "lua_bindlua/Main.lua.bytes")]
    [InlineData("list.lua", "lua_bindlua/list.lua.bytes")]
    [InlineData("/x", "lua_bindlua/_x.lua.bytes")]
    [InlineData("Tools/X", "lua_tools/X.lua.bytes")]
    public void ModulePathsMapToTheirBundleAndAsset(string module, string expected)
    {
        using var h = new EngineHarness();
        var loader = new LuaLoader(bundleMode: true);
        loader.AddSearchBundle("lua_game", LuaBundle("lua_game", "Login_LoginView.lua.bytes"));
        loader.AddSearchBundle("lua_vornbase", LuaBundle("lua_vornbase", "Core_Kindel.lua.bytes"));
        loader.AddSearchBundle("lua_bindlua", LuaBundle("lua_bindlua", "Shop_LoginView.lua.bytes", "Main.lua.bytes", "list.lua.bytes", "_x.lua.bytes"));
        loader.AddSearchBundle("lua_tools", LuaBundle("lua_tools", "X.lua.bytes"));
        // Every "lua_" goes, not only the prefix, so this bundle's key is "tools_x", not "tools".
        loader.AddSearchBundle("lua_tools_lua_x", LuaBundle("lua_tools_lua_x", "X.lua.bytes"));

        // A failed lookup becomes an empty string here, so it shows as a text mismatch rather than
        // an exception.
        Assert.Equal("-- " + expected, Encoding.UTF8.GetString(loader.ReadFile(module) ?? []));
        Assert.Equal(["bindlua", "game", "tools", "tools_x", "vornbase"], loader.SearchBundles.Keys.Order());
    }

    [Fact]
    public void MissingModulesAndClearedBundlesGiveNothing()
    {
        using var h = new EngineHarness();
        var loader = new LuaLoader(bundleMode: true);
        // With no bundle registered, not even the fallback one, the answer is null and nothing is
        // thrown.
        Assert.Null(loader.ReadFile("Main"));
        loader.AddSearchBundle("lua_bindlua", LuaBundle("lua_bindlua", "Main.lua.bytes"));
        Assert.Null(loader.ReadFile("Other"));
        Assert.NotNull(loader.ReadFile("Main"));
        loader.ClearSearchBundle();
        Assert.Null(loader.ReadFile("Main"));
    }

    [Fact]
    public void DevelopmentModeReadsFilesBelowTheSearchPathsOnly()
    {
        using var h = new EngineHarness();
        string scripts = Path.Combine(h.Root, "scripts");
        Directory.CreateDirectory(Path.Combine(scripts, "Game"));
        File.WriteAllText(Path.Combine(scripts, "Game", "Main.lua"), "return 1");
        // This file exists one level above the search path, so the null for "../secret" means the
        // path was refused, not that the file was absent.
        File.WriteAllText(Path.Combine(h.Root, "secret.lua"), "return 2");
        var loader = new LuaLoader(bundleMode: false);
        loader.AddSearchPath(scripts);

        Assert.Equal("return 1", Encoding.UTF8.GetString(loader.ReadFile("Game/Main")!));
        Assert.Equal("return 1", Encoding.UTF8.GetString(loader.ReadFile("Game/Main.lua")!));
        Assert.Null(loader.ReadFile("../secret"));
        Assert.Null(loader.ReadFile("Game/Missing"));
    }
}

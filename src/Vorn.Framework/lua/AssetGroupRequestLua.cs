using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="AssetGroupRequest"/>, the handle a script's load returns.</summary>
internal static class AssetGroupRequestLua
{
    internal static readonly LuaClass Class = new("VornFramework", "AssetGroupRequest", typeof(AssetGroupRequest))
    {
        Methods =
        {
            ["Unload"] = LuaBind.CallsScripts(LuaBind.Method((AssetGroupRequest g) => g.Unload())),
            ["GetAsset"] = LuaBind.Overloads(LuaBind.Method((AssetGroupRequest g, int index) => g.GetAsset(index))),
        },
    };
}

using VornEngine.Content;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="AssetLoadOperation"/>: the asset, or why there is none, once done.</summary>
internal static class AssetLoadOperationLua
{
    public static LuaClass Class { get; } = new("VornEngine", "AssetLoadOperation", typeof(AssetLoadOperation))
    {
        Properties =
        {
            ["asset"] = LuaBind.Getter((AssetLoadOperation o) => o.Asset),
            ["error"] = LuaBind.Getter((AssetLoadOperation o) => o.Error),
        },
    };
}

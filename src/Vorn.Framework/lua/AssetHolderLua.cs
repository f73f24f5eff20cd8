using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="AssetHolder"/>: its members are those of its object-holder kind.</summary>
internal static class AssetHolderLua
{
    internal static readonly LuaClass Class = new("VornFramework", "AssetHolder", typeof(AssetHolder));
}

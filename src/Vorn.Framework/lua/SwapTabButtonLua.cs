using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="SwapTabButton"/>: what its base tab offers.</summary>
internal static class SwapTabButtonLua
{
    internal static readonly LuaClass Class = new("VornFramework", "SwapTabButton", typeof(SwapTabButton));
}

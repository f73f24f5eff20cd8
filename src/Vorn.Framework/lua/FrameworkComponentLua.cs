using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="FrameworkComponent"/>: no members, so that scripts can hold, pass and compare services.</summary>
internal static class FrameworkComponentLua
{
    internal static readonly LuaClass Class = new("VornFramework", "FrameworkComponent", typeof(FrameworkComponent));
}

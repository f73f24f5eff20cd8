using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="Manager"/>: no members, so that scripts can hold, pass and compare it.</summary>
internal static class ManagerLua
{
    internal static readonly LuaClass Class = new("VornFramework", "Manager", typeof(Manager));
}

using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="EmptyForRaycast"/>: what every graphic offers.</summary>
internal static class EmptyForRaycastLua
{
    internal static readonly LuaClass Class = new("VornFramework", "EmptyForRaycast", typeof(EmptyForRaycast));
}

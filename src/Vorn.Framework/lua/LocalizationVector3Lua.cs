using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="LocalizationVector3"/>: its members are its base's.</summary>
internal static class LocalizationVector3Lua
{
    internal static readonly LuaClass Class = new("VornFramework", "LocalizationVector3", typeof(LocalizationVector3));
}

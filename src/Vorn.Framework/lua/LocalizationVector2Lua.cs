using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="LocalizationVector2"/>: its members are its base's.</summary>
internal static class LocalizationVector2Lua
{
    internal static readonly LuaClass Class = new("VornFramework", "LocalizationVector2", typeof(LocalizationVector2));
}

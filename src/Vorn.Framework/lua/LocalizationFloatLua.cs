using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="LocalizationFloat"/>: its members are its base's.</summary>
internal static class LocalizationFloatLua
{
    internal static readonly LuaClass Class = new("VornFramework", "LocalizationFloat", typeof(LocalizationFloat));
}

using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>
/// <see cref="RectMask"/> has nothing to set: registered so that scripts can add, find and pass it
/// (<c>AddComponent(typeof(VornEngine.RectMask))</c>).
/// </summary>
internal static class RectMaskLua
{
    public static LuaClass Class { get; } = new("VornEngine", "RectMask", typeof(RectMask));
}

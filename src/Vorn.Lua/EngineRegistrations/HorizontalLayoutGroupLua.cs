using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="HorizontalLayoutGroup"/>: everything it has comes from <c>VornEngine.LayoutGroup</c>.</summary>
internal static class HorizontalLayoutGroupLua
{
    public static LuaClass Class { get; } = new("VornEngine", "HorizontalLayoutGroup", typeof(HorizontalLayoutGroup));
}

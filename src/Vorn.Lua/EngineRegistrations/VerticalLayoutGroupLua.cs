using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary><see cref="VerticalLayoutGroup"/>: everything it has comes from <c>VornEngine.LayoutGroup</c>.</summary>
internal static class VerticalLayoutGroupLua
{
    public static LuaClass Class { get; } = new("VornEngine", "VerticalLayoutGroup", typeof(VerticalLayoutGroup));
}

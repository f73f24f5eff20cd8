using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="LayoutGroup"/>, which the horizontal and vertical groups inherit.
/// The padding crosses as its four sides, each a number, so that scripts set one side without
/// building a value. The sizes the group computed for its parent are read-only.
/// </summary>
internal static class LayoutGroupLua
{
    public static LuaClass Class { get; } = new("VornEngine", "LayoutGroup", typeof(LayoutGroup))
    {
        Properties =
        {
            ["paddingLeft"] = LuaBind.Property((LayoutGroup g) => g.Padding.Left, (g, value) => g.Padding = g.Padding with { Left = value }),
            ["paddingRight"] = LuaBind.Property((LayoutGroup g) => g.Padding.Right, (g, value) => g.Padding = g.Padding with { Right = value }),
            ["paddingTop"] = LuaBind.Property((LayoutGroup g) => g.Padding.Top, (g, value) => g.Padding = g.Padding with { Top = value }),
            ["paddingBottom"] = LuaBind.Property((LayoutGroup g) => g.Padding.Bottom, (g, value) => g.Padding = g.Padding with { Bottom = value }),
            ["spacing"] = LuaBind.Property((LayoutGroup g) => g.Spacing, (g, value) => g.Spacing = value),
            ["childAlignment"] = LuaBind.Property((LayoutGroup g) => g.ChildAlignment, (g, value) => g.ChildAlignment = value),
            ["childControlWidth"] = LuaBind.Property((LayoutGroup g) => g.ChildControlWidth, (g, value) => g.ChildControlWidth = value),
            ["childControlHeight"] = LuaBind.Property((LayoutGroup g) => g.ChildControlHeight, (g, value) => g.ChildControlHeight = value),
            ["childForceExpandWidth"] = LuaBind.Property((LayoutGroup g) => g.ChildForceExpandWidth, (g, value) => g.ChildForceExpandWidth = value),
            ["childForceExpandHeight"] = LuaBind.Property((LayoutGroup g) => g.ChildForceExpandHeight, (g, value) => g.ChildForceExpandHeight = value),
            ["minWidth"] = LuaBind.Getter((LayoutGroup g) => g.MinWidth),
            ["preferredWidth"] = LuaBind.Getter((LayoutGroup g) => g.PreferredWidth),
            ["flexibleWidth"] = LuaBind.Getter((LayoutGroup g) => g.FlexibleWidth),
            ["minHeight"] = LuaBind.Getter((LayoutGroup g) => g.MinHeight),
            ["preferredHeight"] = LuaBind.Getter((LayoutGroup g) => g.PreferredHeight),
            ["flexibleHeight"] = LuaBind.Getter((LayoutGroup g) => g.FlexibleHeight),
        },
    };
}

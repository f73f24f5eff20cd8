/*
 * Lets scripts override, per object, the minimum, preferred and flexible sizes that layout works
 * with, or take the object out of layout altogether. Each property reads and writes the matching
 * engine property directly.
 */
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="LayoutElement"/>: sizes that override what the object's graphics prefer (-1 for none).</summary>
internal static class LayoutElementLua
{
    /// <summary>
    /// All of these are writable, unlike the size properties of the same names in LayoutGroupLua,
    /// which a group computes. Setting preferredWidth to 120 overrides the graphic's own width, and
    /// setting it to -1 removes the override again.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "LayoutElement", typeof(LayoutElement))
    {
        Properties =
        {
            ["ignoreLayout"] = LuaBind.Property((LayoutElement e) => e.IgnoreLayout, (e, value) => e.IgnoreLayout = value),
            ["minWidth"] = LuaBind.Property((LayoutElement e) => e.MinWidth, (e, value) => e.MinWidth = value),
            ["minHeight"] = LuaBind.Property((LayoutElement e) => e.MinHeight, (e, value) => e.MinHeight = value),
            ["preferredWidth"] = LuaBind.Property((LayoutElement e) => e.PreferredWidth, (e, value) => e.PreferredWidth = value),
            ["preferredHeight"] = LuaBind.Property((LayoutElement e) => e.PreferredHeight, (e, value) => e.PreferredHeight = value),
            ["flexibleWidth"] = LuaBind.Property((LayoutElement e) => e.FlexibleWidth, (e, value) => e.FlexibleWidth = value),
            ["flexibleHeight"] = LuaBind.Property((LayoutElement e) => e.FlexibleHeight, (e, value) => e.FlexibleHeight = value),
            ["layoutPriority"] = LuaBind.Property((LayoutElement e) => e.LayoutPriority, (e, value) => e.LayoutPriority = value),
        },
    };
}

/*
 * Connects Lua to a text element: its content, font, layout choices and measured size. Class
 * forwards to the Text instance it is given, and the two wrap-mode classes beside it publish the
 * numbers that horizontalOverflow and verticalOverflow take. Those are separate enums, so a number
 * from one table should not be used for the other property.
 */
using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Text"/>. Style, alignment and overflow are numbers of
/// <c>VornEngine.FontStyle</c>, <c>VornEngine.TextAnchor</c> and the two wrap-mode tables; nil text is empty.
/// </summary>
internal static class TextLua
{
    /// <summary>
    /// The script name text maps to the C# property Value. preferredWidth and preferredHeight are
    /// getters only, being results of the text and its settings: a script that sizes a box to its
    /// text should set text, font and fontSize first and read them afterwards.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Text", typeof(Text))
    {
        Properties =
        {
            ["text"] = LuaBind.Property((Text t) => t.Value, (t, value) => t.Value = value),
            ["font"] = LuaBind.Property((Text t) => t.Font, (t, value) => t.Font = value),
            ["fontSize"] = LuaBind.Property((Text t) => t.FontSize, (t, value) => t.FontSize = value),
            ["fontStyle"] = LuaBind.Property((Text t) => t.FontStyle, (t, value) => t.FontStyle = value),
            ["alignment"] = LuaBind.Property((Text t) => t.Alignment, (t, value) => t.Alignment = value),
            ["lineSpacing"] = LuaBind.Property((Text t) => t.LineSpacing, (t, value) => t.LineSpacing = value),
            ["supportRichText"] = LuaBind.Property((Text t) => t.SupportRichText, (t, value) => t.SupportRichText = value),
            ["horizontalOverflow"] = LuaBind.Property((Text t) => t.HorizontalOverflow, (t, value) => t.HorizontalOverflow = value),
            ["verticalOverflow"] = LuaBind.Property((Text t) => t.VerticalOverflow, (t, value) => t.VerticalOverflow = value),
            ["preferredWidth"] = LuaBind.Getter((Text t) => t.PreferredWidth),
            ["preferredHeight"] = LuaBind.Getter((Text t) => t.PreferredHeight),
        },
    };

    /// <summary><see cref="Text.HorizontalWrapMode"/> as numbers.</summary>
    public static LuaClass HorizontalWrapModeClass { get; } = LuaEnumClass.Of<Text.HorizontalWrapMode>("HorizontalWrapMode");

    /// <summary><see cref="Text.VerticalWrapMode"/> as numbers.</summary>
    public static LuaClass VerticalWrapModeClass { get; } = LuaEnumClass.Of<Text.VerticalWrapMode>("VerticalWrapMode");
}

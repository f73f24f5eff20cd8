/*
 * Describes the Lua class VornEngine.Dropdown. Most entries forward directly to the control;
 * AddOptions first turns a mixed Lua sequence into DropdownOption objects through Option, which
 * relies on DescribeElement to word its error.
 */
using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Dropdown"/>; <c>onValueChanged</c> listeners receive the chosen index
/// (0 first). <c>AddOptions</c> takes a sequence of texts and <c>VornEngine.DropdownOption</c> objects.
/// </summary>
internal static class DropdownLua
{
    /// <summary>
    /// In AddOptions, ToArray converts the whole sequence before the control is called, so one bad
    /// element leaves the dropdown without any of the new options. A nil list is reported as
    /// argument 2, the dropdown being argument 1. Setting value is wrapped in CallsScripts, while
    /// SetValueWithoutNotify is not.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Dropdown", typeof(Dropdown))
    {
        Methods =
        {
            ["AddOptions"] = LuaBind.Method((Dropdown d, object[] options) => d.AddOptions((options ?? throw new LuaArgumentException(2, "table", "nil")).Select(Option).ToArray())),
            ["ClearOptions"] = LuaBind.CallsScripts(LuaBind.Method((Dropdown d) => d.ClearOptions())),
            ["RefreshShownValue"] = LuaBind.Method((Dropdown d) => d.RefreshShownValue()),
            ["SetValueWithoutNotify"] = LuaBind.Method((Dropdown d, int value) => d.SetValueWithoutNotify(value)),
            ["Show"] = LuaBind.CallsScripts(LuaBind.Method((Dropdown d) => d.Show())),
            ["Hide"] = LuaBind.CallsScripts(LuaBind.Method((Dropdown d) => d.Hide())),
        },
        Properties =
        {
            // Choosing tells the listeners, which may be scripts.
            ["value"] = LuaBind.CallsScripts(LuaBind.Property((Dropdown d) => d.Value, (d, value) => d.Value = value)),
            ["options"] = LuaBind.Getter((Dropdown d) => d.Options),
            ["captionText"] = LuaBind.Property((Dropdown d) => d.CaptionText, (d, value) => d.CaptionText = value),
            ["captionImage"] = LuaBind.Property((Dropdown d) => d.CaptionImage, (d, value) => d.CaptionImage = value),
            ["itemHeight"] = LuaBind.Property((Dropdown d) => d.ItemHeight, (d, value) => d.ItemHeight = value),
            ["listColor"] = LuaBind.Property((Dropdown d) => d.ListColor, (d, value) => d.ListColor = value),
            ["itemColor"] = LuaBind.Property((Dropdown d) => d.ItemColor, (d, value) => d.ItemColor = value),
            ["chosenItemColor"] = LuaBind.Property((Dropdown d) => d.ChosenItemColor, (d, value) => d.ChosenItemColor = value),
            ["itemTextColor"] = LuaBind.Property((Dropdown d) => d.ItemTextColor, (d, value) => d.ItemTextColor = value),
            ["isExpanded"] = LuaBind.Getter((Dropdown d) => d.IsExpanded),
            ["onValueChanged"] = LuaBind.Getter((Dropdown d) => d.OnValueChanged),
        },
    };

    /// <summary>
    /// Select counts from 0 and Lua from 1, hence index + 1: in {"a", "b", 5} the number has index
    /// 2 and is reported as element 3, found "number". An existing DropdownOption is passed through
    /// as the same object.
    /// </summary>
    private static DropdownOption Option(object item, int index) => item switch
    {
        string text => new DropdownOption(text),
        DropdownOption option => option,
        _ => throw new LuaArgumentException(2, $"table of string or {LuaBinder.NameOf(typeof(DropdownOption))} (element {index + 1})", DescribeElement(item)),
    };

    /// <summary>
    /// Names the element for the error and also releases it, so call it just for an element that is
    /// being rejected.
    /// </summary>
    private static string DescribeElement(object? item)
    {
        // The converter made a handle for a table or function element; nothing keeps it.
        (item as LuaReference)?.Dispose();
        // Nothing but the runtime type is examined from here on, so a disposed handle can still be
        // named. The null arm has to stay, because the last arm calls GetType on the item.
        return item switch
        {
            null => "nil",
            double => "number",
            bool => "boolean",
            LuaTable => "table",
            LuaFunction => "function",
            _ => LuaBinder.NameOf(item.GetType()),
        };
    }
}

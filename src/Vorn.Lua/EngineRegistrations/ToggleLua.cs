using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Toggle"/>; <c>onValueChanged</c> listeners receive the new state.</summary>
internal static class ToggleLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Toggle", typeof(Toggle))
    {
        Methods =
        {
            ["SetIsOnWithoutNotify"] = LuaBind.CallsScripts(LuaBind.Method((Toggle t, bool value) => t.SetIsOnWithoutNotify(value))),
        },
        Properties =
        {
            // Setting isOn tells the listeners, which may be scripts.
            ["isOn"] = LuaBind.CallsScripts(LuaBind.Property((Toggle t) => t.IsOn, (t, value) => t.IsOn = value)),
            ["graphic"] = LuaBind.Property((Toggle t) => t.Graphic, (t, value) => t.Graphic = value),
            ["group"] = LuaBind.CallsScripts(LuaBind.Property((Toggle t) => t.Group, (t, value) => t.Group = value)),
            ["onValueChanged"] = LuaBind.Getter((Toggle t) => t.OnValueChanged),
        },
    };
}

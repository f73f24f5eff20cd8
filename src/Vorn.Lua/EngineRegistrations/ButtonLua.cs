using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Button"/>: <c>button.onClick:AddListener(function() ... end)</c>.</summary>
internal static class ButtonLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Button", typeof(Button))
    {
        Properties =
        {
            ["onClick"] = LuaBind.Getter((Button b) => b.OnClick),
        },
    };
}

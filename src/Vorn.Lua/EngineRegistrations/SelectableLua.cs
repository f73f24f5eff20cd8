using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="Selectable"/>, which buttons, toggles and sliders inherit: the
/// interactable switch and the graphic that shows the control's state.
/// </summary>
internal static class SelectableLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Selectable", typeof(Selectable))
    {
        Methods =
        {
            ["IsInteractable"] = LuaBind.Method((Selectable s) => s.IsInteractable()),
            ["Select"] = LuaBind.CallsScripts(LuaBind.Method((Selectable s) => s.Select())),
        },
        Properties =
        {
            ["interactable"] = LuaBind.Property((Selectable s) => s.Interactable, (s, value) => s.Interactable = value),
            ["targetGraphic"] = LuaBind.Property((Selectable s) => s.TargetGraphic, (s, value) => s.TargetGraphic = value),
            ["transition"] = LuaBind.Property((Selectable s) => s.Transition, (s, value) => s.Transition = value),
            ["currentState"] = LuaBind.Getter((Selectable s) => s.CurrentState),
        },
    };

    /// <summary><see cref="Selectable.TransitionType"/> as numbers.</summary>
    public static LuaClass TransitionClass { get; } = LuaEnumClass.Of<Selectable.TransitionType>("Transition");

    /// <summary><see cref="Selectable.SelectionState"/> as numbers.</summary>
    public static LuaClass SelectionStateClass { get; } = LuaEnumClass.Of<Selectable.SelectionState>("SelectionState");
}

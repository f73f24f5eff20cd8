/*
 * Names the control events as text, each value being the control's type, a dot and the event's
 * name.
 */
namespace VornFramework;

/// <summary>The control events a view script listens to through <see cref="LuaBehaviour.AddEngineEventListener"/>.</summary>
public static class EngineEventListenerType
{
    public const string ButtonOnClick = "Button.onClick";
    public const string InputFieldOnValueChanged = "InputField.onValueChanged";
    public const string InputFieldOnEndEdit = "InputField.onEndEdit";
    public const string ScrollRectOnValueChanged = "ScrollRect.onValueChanged";
    public const string ToggleOnValueChanged = "Toggle.onValueChanged";
    public const string SliderOnValueChanged = "Slider.onValueChanged";
    /// <summary>
    /// Constants are compiled into the assemblies that use them, so after a changed value those
    /// must be rebuilt.
    /// </summary>
    public const string DropdownValueChanged = "Dropdown.onValueChanged";
}

using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornEngine.UI.Events;

namespace VornFramework;

/// <summary>
/// Plays the click sound when its object is pressed, through the scripts' global function
/// "OnPlaySound" with "btn_click": on the press, not the release, and not while the object's button
/// is disabled or not interactable. An object without a button sounds on every press.
/// </summary>
public sealed class ClickAudio : Component, IPointerDownHandler
{
    /// <summary>The global script function that plays sounds.</summary>
    public const string SoundFunction = "OnPlaySound";

    /// <summary>The sound name handed to it.</summary>
    public const string ClickSound = "btn_click";

    private Button? _button;

    public void OnPointerDown(PointerEventData eventData) => PlayClickAudio();

    public void PlayClickAudio()
    {
        if (EngineObject.IsAlive(_button) && (!_button!.Interactable || !_button.Enabled))
        {
            return;
        }
        if (LuaManager.Instance is { Binder: not null } lua)
        {
            using LuaFunction? function = lua.GetFunction(SoundFunction);
            LuaFunctionHelper.Call(function, ClickSound);
        }
    }

    protected override void OnCreate() => _button = FindComponent<Button>();
}

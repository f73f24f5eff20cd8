using VornEngine.App;
using VornEngine.Device;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// A script's way to the platform's on-screen keyboard: opens it with a text and tells the script
/// when it shows and hides and, when its done key closes it, the text typed. In the editor, on a
/// device without one, the editor's input panel stands in for it.
/// </summary>
/// <remarks>
/// Closing the keyboard from the script also tells the script it is hidden, and starts the next
/// <see cref="Open"/> afresh, so every opening is reported as shown.
/// </remarks>
public sealed class Keyboard : Component
{
    /// <summary>What kind of text is typed.</summary>
    public enum InputType
    {
        Standard = 0,
        AutoCorrect = 1,
        Password = 2,
    }

    [Serialized] private int _keyboardType;
    [Serialized] private InputType _inputType;
    [Serialized] private bool _multiLine;
    private ScreenKeyboard? _keyboard;
    private ScreenKeyboardStatus _previousStatus = ScreenKeyboardStatus.Done;
    private int _openedInFrame = -1;
    private LuaFunction? _onSubmit;
    private LuaFunction? _onVisibleChange;

    /// <summary>The text: the one opened with, then the keyboard's as it changes.</summary>
    public string text { get; set; } = "";

    /// <summary>The platform's keyboard kind, passed through unchanged.</summary>
    public int KeyboardType
    {
        get => _keyboardType;
        set => _keyboardType = value;
    }

    public InputType TextInputType
    {
        get => _inputType;
        set => _inputType = value;
    }

    public bool MultiLine
    {
        get => _multiLine;
        set => _multiLine = value;
    }

    public void RegOnSubmit(LuaFunction? func) => Replace(ref _onSubmit, func);

    public void RegOnVisibleChange(LuaFunction? func) => Replace(ref _onVisibleChange, func);

    /// <summary>Opens the keyboard (or, in the editor without one, the editor's input panel) with <paramref name="text"/>.</summary>
    public void Open(string? text)
    {
        string value = text ?? "";
        if (ScreenKeyboard.IsSupported)
        {
            this.text = value;
            bool password = _inputType == InputType.Password;
            _keyboard = ScreenKeyboard.Open(value, _keyboardType, autocorrection: _inputType == InputType.AutoCorrect, multiline: _multiLine, secure: password);
            _openedInFrame = GameTime.FrameCount;
            return;
        }
        if (AppInfo.IsEditor && EditorInputField.Instance is { } panel)
        {
            panel.Lend(_onSubmit, _onVisibleChange);
            panel.Open(value, _keyboardType, (int)_inputType);
        }
    }

    /// <summary>Hides the keyboard; a script that saw it shown hears it hidden.</summary>
    public void Close()
    {
        ScreenKeyboard? keyboard = _keyboard;
        _keyboard = null;
        if (keyboard is null)
        {
            return;
        }
        keyboard.Active = false;
        bool wasVisible = _previousStatus == ScreenKeyboardStatus.Visible;
        _previousStatus = ScreenKeyboardStatus.Done;
        if (wasVisible)
        {
            LuaFunctionHelper.Call(_onVisibleChange, false);
        }
    }

    protected override void OnFrame()
    {
        if (_keyboard is not { } keyboard)
        {
            return;
        }
        ScreenKeyboardStatus status = keyboard.Status;
        if (status != _previousStatus)
        {
            text = keyboard.Text;
            if (_previousStatus == ScreenKeyboardStatus.Visible || status == ScreenKeyboardStatus.Visible)
            {
                LuaFunctionHelper.Call(_onVisibleChange, status == ScreenKeyboardStatus.Visible);
            }
            if (status == ScreenKeyboardStatus.Done)
            {
                LuaFunctionHelper.Call(_onSubmit, text);
            }
            _previousStatus = status;
            if (status != ScreenKeyboardStatus.Visible)
            {
                _keyboard = null;
            }
        }
        // A press anywhere on the game (the panel keeps its own touches) puts the keyboard away, as a
        // phone's does; not the press that opened it.
        if (_keyboard is { Status: ScreenKeyboardStatus.Visible } && _openedInFrame != GameTime.FrameCount && PrimaryPressed())
        {
            Close();
        }
    }

    protected override void OnDestroyed()
    {
        LuaFunctionHelper.Dispose(_onSubmit);
        LuaFunctionHelper.Dispose(_onVisibleChange);
        _onSubmit = null;
        _onVisibleChange = null;
        Close();
    }

    private static bool PrimaryPressed()
    {
        IReadOnlyList<Touch> touches = Input.Touches;
        for (int i = 0; i < touches.Count; i++)
        {
            if (touches[i] is { FingerId: 0, Phase: TouchPhase.Began })
            {
                return true;
            }
        }
        return false;
    }

    private static void Replace(ref LuaFunction? slot, LuaFunction? func)
    {
        if (!ReferenceEquals(slot, func))
        {
            LuaFunctionHelper.Dispose(slot);
            slot = func;
        }
    }
}

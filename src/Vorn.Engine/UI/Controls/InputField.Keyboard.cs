using VornEngine.Device;

namespace VornEngine.UI.Controls;

// The field on a device with an on-screen keyboard: focusing opens the keyboard, the field shows what
// is typed on it, and the keyboard's done, cancel and close end the editing as a phone's field does.
public partial class InputField
{
    private ScreenKeyboard? _keyboard;
    private string _textBeforeKeyboard = "";

    /// <summary>The platform's kind of on-screen keyboard the field opens, passed through unchanged.</summary>
    public int KeyboardType { get; set; }

    /// <summary>The on-screen keyboard the focused field is typed through, on a device that has one.</summary>
    public ScreenKeyboard? Keyboard => _keyboard;

    private void OpenKeyboard()
    {
        if (_readOnly || !ScreenKeyboard.IsSupported)
        {
            return;
        }
        _textBeforeKeyboard = _text;
        _keyboard = ScreenKeyboard.Open(_text, KeyboardType, secure: _contentType == InputContentType.Password);
    }

    /// <summary>Takes the keyboard's text and, once it has closed, ends the editing by how it closed.</summary>
    private void FollowKeyboard(ScreenKeyboard keyboard)
    {
        if (!string.Equals(keyboard.Text, _text, StringComparison.Ordinal))
        {
            SetText(keyboard.Text, notify: true);
            // What the field refuses (content type, limit, validator) does not stay on the keyboard either.
            keyboard.Text = _text;
            _caret = _text.Length;
            _anchor = _caret;
            CaretMoved();
        }
        switch (keyboard.Status)
        {
            case ScreenKeyboardStatus.Visible:
                return;
            case ScreenKeyboardStatus.Done:
                _keyboard = null;
                OnSubmit.Invoke(_text);
                break;
            case ScreenKeyboardStatus.Canceled:
                _keyboard = null;
                SetText(_textBeforeKeyboard, notify: true);
                break;
            default:
                _keyboard = null;
                break;
        }
        DeactivateInputField();
    }

    private void CloseKeyboard()
    {
        ScreenKeyboard? keyboard = _keyboard;
        _keyboard = null;
        if (keyboard is not null)
        {
            keyboard.Active = false;
        }
    }
}

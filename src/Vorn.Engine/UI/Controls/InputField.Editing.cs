/*
 * Turns key presses, typed characters, clipboard text and assigned values into changes of the
 * field's text, caret and selection anchor. While no on-screen keyboard is followed, the frame
 * update hands typed text to Insert and then runs HandleKeys, and both edit through Replace;
 * assigned text and the on-screen keyboard's text go through SetText. Replace and SetText bring
 * the caret into range before TextChanged, because the label update indexes the measured positions
 * by it.
 */
using System.Text;
using VornEngine.Device;
using VornEngine.Logging;
using VornEngine.UI.Events;

namespace VornEngine.UI.Controls;

// The editing half of the field: focus, keys and shortcuts, the caret and the selection, and what typing may put into the text.
public partial class InputField
{
    private void Focus()
    {
        // ActivateInputField selects the object, whose select handler already lands here, and then
        // calls this again; the guard keeps the second call from opening another keyboard.
        if (IsFocused || !IsActiveAndEnabled)
        {
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
        _anchor = _caret;
        // CaretMoved needs both earlier steps: it refreshes the label only while IsFocused is set,
        // and the caret graphic must exist to be marked for redrawing.
        CreateCaret();
        CaretMoved();
        OpenKeyboard();
    }

    private void HandleKeys()
    {
        bool shift = Input.IsKeyHeld(KeyCode.LeftShift) || Input.IsKeyHeld(KeyCode.RightShift);
        bool control = Input.IsKeyHeld(KeyCode.LeftControl) || Input.IsKeyHeld(KeyCode.RightControl);
        if (Input.WasKeyPressed(KeyCode.Backspace) && !_readOnly)
        {
            if (!DeleteSelection() && _caret > 0)
            {
                Replace(_caret - 1, 1, "");
            }
        }
        if (Input.WasKeyPressed(KeyCode.Delete) && !_readOnly)
        {
            if (!DeleteSelection() && _caret < _text.Length)
            {
                Replace(_caret, 1, "");
            }
        }
        if (Input.WasKeyPressed(KeyCode.LeftArrow))
        {
            // Without shift, an arrow collapses a selection to its edge instead of stepping: with
            // caret 5 and anchor 2, left goes to 2 and right to 5. MoveCaret clamps a step past
            // either end.
            MoveCaret(_anchor != _caret && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        }
        if (Input.WasKeyPressed(KeyCode.RightArrow))
        {
            MoveCaret(_anchor != _caret && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        }
        if (Input.WasKeyPressed(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }
        if (Input.WasKeyPressed(KeyCode.End))
        {
            MoveCaret(_text.Length, shift);
        }
        if (control)
        {
            HandleShortcuts();
        }
        if (Input.WasKeyPressed(KeyCode.Return))
        {
            // Submit listeners run first, since deactivating raises OnEndEdit.
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (Input.WasKeyPressed(KeyCode.Escape))
        {
            DeactivateInputField();
        }
    }

    private void HandleShortcuts()
    {
        if (Input.WasKeyPressed(KeyCode.A))
        {
            SelectAll();
        }
        // A password never leaves the field through the clipboard.
        bool mayCopy = _contentType != InputContentType.Password && _anchor != _caret;
        if (Input.WasKeyPressed(KeyCode.C) && mayCopy)
        {
            Clipboard.Text = SelectedText();
        }
        if (Input.WasKeyPressed(KeyCode.X) && mayCopy && !_readOnly)
        {
            Clipboard.Text = SelectedText();
            DeleteSelection();
        }
        if (Input.WasKeyPressed(KeyCode.V) && !_readOnly)
        {
            // Pasted text passes the same checks as typing, so line breaks are dropped and the
            // rest is kept.
            Insert(Clipboard.Text);
        }
    }

    private string SelectedText() => _text.Substring(Math.Min(_caret, _anchor), Math.Abs(_caret - _anchor));

    private void MoveCaret(int to, bool extend)
    {
        _caret = Math.Clamp(to, 0, _text.Length);
        if (!extend)
        {
            _anchor = _caret;
        }
        CaretMoved();
    }

    /// <summary>
    /// False tells backspace and delete that nothing was selected, so they remove a single
    /// character instead.
    /// </summary>
    private bool DeleteSelection()
    {
        if (_anchor == _caret)
        {
            return false;
        }
        int start = Math.Min(_caret, _anchor);
        Replace(start, Math.Abs(_caret - _anchor), "");
        return true;
    }

    /// <summary>Types <paramref name="typed"/> at the caret over the selection; refused characters are left out.</summary>
    private void Insert(string typed)
    {
        int start = Math.Min(_caret, _anchor);
        // The limit and content type are judged as if the selection were already gone: with a
        // limit of 5 and three of five characters selected, three new ones fit.
        string rest = _text.Remove(start, Math.Abs(_caret - _anchor));
        var accepted = new StringBuilder();
        int at = start;
        foreach (char typedChar in typed)
        {
            if (_characterLimit > 0 && rest.Length + accepted.Length >= _characterLimit)
            {
                break;
            }
            // Holds the characters accepted so far, so a decimal field given 1.5.2 refuses the
            // second point and takes 1.52.
            string sofar = rest.Insert(start, accepted.ToString());
            if (!Accepts(_contentType, sofar, at, typedChar))
            {
                continue;
            }
            char c = typedChar;
            if (OnValidateInput is { } validate)
            {
                try
                {
                    c = validate(sofar, at, c);
                }
                catch (Exception e)
                {
                    EngineLog.Error(UIMessages.ListenerFailed("onValidateInput", this, e));
                    // A validator that throws refuses the character, as one returning '\0' does.
                    c = '\0';
                }
                if (c == '\0' || char.IsControl(c))
                {
                    continue;
                }
            }
            accepted.Append(c);
            at++;
        }
        if (accepted.Length == 0)
        {
            // Nothing acceptable was typed: the selection stays as it was.
            return;
        }
        Replace(start, Math.Abs(_caret - _anchor), accepted.ToString());
    }

    private void Replace(int start, int length, string with)
    {
        string next = _text.Remove(start, length).Insert(start, with);
        _caret = start + with.Length;
        _anchor = _caret;
        // Typing a character over an identical selected one tells no listener, yet the caret still
        // moves and the selection closes.
        if (next != _text)
        {
            _text = next;
            TextChanged();
            OnValueChanged.Invoke(_text);
        }
        CaretMoved();
    }

    private void SetText(string? value, bool notify)
    {
        value ??= "";
        var kept = new StringBuilder(value.Length);
        foreach (char c in value)
        {
            if (_characterLimit > 0 && kept.Length >= _characterLimit)
            {
                break;
            }
            // Each character is judged as if appended to those kept, so an integer field turns
            // 12a-3 into 123.
            if (Accepts(_contentType, kept.ToString(), kept.Length, c))
            {
                kept.Append(c);
            }
        }
        string next = kept.ToString();
        _caret = Math.Min(_caret, next.Length);
        _anchor = Math.Min(_anchor, next.Length);
        // The limit and content type setters pass the current text through here; listeners hear of
        // it only if the new rule removed something.
        if (next == _text)
        {
            return;
        }
        _text = next;
        TextChanged();
        if (notify)
        {
            OnValueChanged.Invoke(_text);
        }
        CaretMoved();
    }

    /// <summary>Whether the content type lets <paramref name="c"/> go at <paramref name="at"/> of <paramref name="text"/>.</summary>
    internal static bool Accepts(InputContentType type, string text, int at, char c)
    {
        if (char.IsControl(c))
        {
            return false;
        }
        if (type is InputContentType.Standard or InputContentType.Password)
        {
            return true;
        }
        // With the caret before the minus of -5, a digit or point would land ahead of the sign, as
        // in 3-5.
        bool beforeMinus = at == 0 && text.StartsWith('-');
        if (c is >= '0' and <= '9')
        {
            return !beforeMinus;
        }
        if (c == '-')
        {
            return at == 0 && !text.StartsWith('-');
        }
        // Unfinished entries such as a lone minus or point pass, so the text need not parse as a
        // number.
        return c == '.' && type == InputContentType.DecimalNumber && !beforeMinus && !text.Contains('.');
    }

    private void TextChanged()
    {
        // Must precede the label update, which measures: MeasureCarets otherwise notices only a
        // changed length and would keep old widths after a same-length edit.
        _caretsDirty = true;
        UpdateLabel();
    }
}

using System.Numerics;
using System.Text;
using VornEngine.UI.Events;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>
/// A one-line text entry. A press focuses it (it takes the event system's selection) and puts the
/// caret at the pressed character; while focused it takes the frame's typed text and the editing
/// keys: backspace, delete, the arrows, home and end (with shift to select), ctrl+A, C, X and V,
/// return to submit, escape to stop editing. What is typed passes the content type, the optional
/// <see cref="OnValidateInput"/> and the <see cref="CharacterLimit"/>. The text shows in
/// <see cref="TextComponent"/> (plain, one line; asterisks for passwords; as much as fits, moved
/// along with the caret while editing) and the
/// <see cref="Placeholder"/> shows while the text is empty.
/// </summary>
public class InputField : Selectable
{
    [Serialized] private Text? _textComponent;
    [Serialized] private Graphic? _placeholder;
    [Serialized] private string _text = "";
    [Serialized] private int _characterLimit;
    [Serialized] private InputContentType _contentType;
    [Serialized] private bool _readOnly;
    [Serialized] private char _asteriskChar = '*';
    [Serialized] private float _caretBlinkRate = 0.85f;
    [Serialized] private float _caretWidth = 2f;
    [Serialized] private Color _caretColor = new(0.2f, 0.2f, 0.2f);
    [Serialized] private Color _selectionColor = new(0.66f, 0.81f, 1f, 0.75f);

    private readonly List<float> _carets = [];
    private bool _caretsDirty = true;
    private int _caret;
    private int _anchor;
    private int _drawStart;
    private int _drawEnd;
    private float _blinkStart;
    private bool _caretShown;
    private InputCaret? _caretGraphic;

    public InputField()
    {
        OnValueChanged = new UIEvent<string>(this, "onValueChanged");
        OnEndEdit = new UIEvent<string>(this, "onEndEdit");
        OnSubmit = new UIEvent<string>(this, "onSubmit");
    }

    /// <summary>Told the text after every change.</summary>
    public UIEvent<string> OnValueChanged { get; }

    /// <summary>Told the text when editing ends (focus lost, return, escape).</summary>
    public UIEvent<string> OnEndEdit { get; }

    /// <summary>Told the text when return is pressed, before editing ends.</summary>
    public UIEvent<string> OnSubmit { get; }

    /// <summary>Checks each typed character after the content type has accepted it.</summary>
    public InputValidator? OnValidateInput { get; set; }

    /// <summary>The text; setting it drops characters the content type refuses and cuts it to the limit.</summary>
    public string Text
    {
        get => _text;
        set => SetText(value, notify: true);
    }

    public Text? TextComponent
    {
        get => _textComponent;
        set
        {
            _textComponent = value;
            _caretsDirty = true;
            UpdateLabel();
        }
    }

    public Graphic? Placeholder
    {
        get => _placeholder;
        set
        {
            _placeholder = value;
            UpdateLabel();
        }
    }

    /// <summary>The most characters the text may have; 0 for no limit.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        set
        {
            _characterLimit = Math.Max(0, value);
            SetText(_text, notify: true);
        }
    }

    public InputContentType ContentType
    {
        get => _contentType;
        set
        {
            _contentType = value;
            SetText(_text, notify: true);
            UpdateLabel();
        }
    }

    /// <summary>A read-only field takes focus and selects, but its text does not change by typing.</summary>
    public bool ReadOnly
    {
        get => _readOnly;
        set => _readOnly = value;
    }

    /// <summary>What a password shows for each character.</summary>
    public char AsteriskChar
    {
        get => _asteriskChar;
        set
        {
            _asteriskChar = value;
            UpdateLabel();
        }
    }

    /// <summary>Caret blinks per second; 0 keeps it on.</summary>
    public float CaretBlinkRate
    {
        get => _caretBlinkRate;
        set => _caretBlinkRate = MathF.Max(0, value);
    }

    public float CaretWidth
    {
        get => _caretWidth;
        set => _caretWidth = MathF.Max(0, value);
    }

    public Color CaretColor
    {
        get => _caretColor;
        set => _caretColor = value;
    }

    public Color SelectionColor
    {
        get => _selectionColor;
        set => _selectionColor = value;
    }

    /// <summary>Whether the field is taking the keyboard.</summary>
    public bool IsFocused { get; private set; }

    /// <summary>The caret's place: the number of characters before it.</summary>
    public int CaretPosition
    {
        get => _caret;
        set
        {
            _caret = Math.Clamp(value, 0, _text.Length);
            _anchor = _caret;
            CaretMoved();
        }
    }

    /// <summary>The other end of the selection; equal to <see cref="CaretPosition"/> when nothing is selected.</summary>
    public int SelectionAnchorPosition
    {
        get => _anchor;
        set
        {
            _anchor = Math.Clamp(value, 0, _text.Length);
            CaretMoved();
        }
    }

    /// <summary>Whether the caret bar shows in this blink phase.</summary>
    internal bool CaretVisible => _caretShown;

    /// <summary>The text as shown: asterisks for a password.</summary>
    private string DisplayText => _contentType == InputContentType.Password ? new string(_asteriskChar, _text.Length) : _text;

    /// <summary>Sets the text without telling the listeners.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    /// <summary>Focuses the field, as a press on it does.</summary>
    public void ActivateInputField()
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            return;
        }
        if (EventSystem.Current is { } events && !ReferenceEquals(events.SelectedGameObject, GameObject))
        {
            // The selection's handler focuses the field.
            events.SetSelectedGameObject(GameObject);
        }
        Focus();
    }

    /// <summary>Ends editing: the caret goes, the selection is given up and the end-edit listeners hear the text.</summary>
    public void DeactivateInputField()
    {
        if (!IsFocused)
        {
            return;
        }
        IsFocused = false;
        _anchor = _caret;
        DestroyCaret();
        UpdateLabel();
        if (EventSystem.Current is { } events && ReferenceEquals(events.SelectedGameObject, GameObject))
        {
            events.SetSelectedGameObject(null);
        }
        OnEndEdit.Invoke(_text);
    }

    public void SelectAll()
    {
        _anchor = 0;
        _caret = _text.Length;
        CaretMoved();
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsInteractable())
        {
            return;
        }
        ActivateInputField();
        if (IsFocused && EngineObject.IsAlive(_textComponent))
        {
            CaretPosition = NearestCaret(eventData.Position);
        }
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        if (IsInteractable())
        {
            Focus();
        }
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        base.OnDeselect(eventData);
        DeactivateInputField();
    }

    protected internal override void OnActivate()
    {
        base.OnActivate();
        _caretsDirty = true;
        UpdateLabel();
    }

    protected internal override void OnDeactivate()
    {
        DeactivateInputField();
        base.OnDeactivate();
    }

    protected internal override void OnDestroyed() => DestroyCaret();

    protected internal override void OnFrame()
    {
        base.OnFrame();
        if (!IsFocused)
        {
            return;
        }
        if (!IsInteractable())
        {
            DeactivateInputField();
            return;
        }
        string typed = Input.TypedText;
        // Characters that arrive with control held belong to a shortcut, not to the text.
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (typed.Length > 0 && !_readOnly && !control)
        {
            Insert(typed);
        }
        HandleKeys();
        if (IsFocused)
        {
            UpdateBlink();
        }
    }

    /// <summary>The x of the caret before character <paramref name="index"/> in the caret graphic's rectangle <paramref name="rect"/>.</summary>
    internal float CaretX(int index, Rect rect)
    {
        MeasureCarets();
        int end = Math.Min(_drawEnd, _carets.Count - 1);
        int start = Math.Min(_drawStart, end);
        float origin = _carets[start];
        float alignX = _textComponent is null ? 0 : ((int)_textComponent.Alignment % 3) * 0.5f;
        return rect.XMin + (rect.Width - VisibleWidth(start, end)) * alignX + _carets[Math.Clamp(index, start, end)] - origin;
    }

    /// <summary>The bottom and top of the caret bar: one line's height, placed as the text aligns its lines.</summary>
    internal (float Bottom, float Top) CaretSpan(Rect rect)
    {
        float line = (_textComponent?.FontSize ?? 14) * 1.2f;
        float height = MathF.Min(rect.Height, line);
        float alignY = _textComponent is null ? 0 : ((int)_textComponent.Alignment / 3) * 0.5f;
        float top = rect.YMax - (rect.Height - height) * alignY;
        return (top - height, top);
    }

    private void Focus()
    {
        if (IsFocused || !IsActiveAndEnabled)
        {
            return;
        }
        IsFocused = true;
        _caret = _text.Length;
        _anchor = _caret;
        CreateCaret();
        CaretMoved();
    }

    private void HandleKeys()
    {
        bool shift = Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);
        bool control = Input.GetKey(KeyCode.LeftControl) || Input.GetKey(KeyCode.RightControl);
        if (Input.GetKeyDown(KeyCode.Backspace) && !_readOnly)
        {
            if (!DeleteSelection() && _caret > 0)
            {
                Replace(_caret - 1, 1, "");
            }
        }
        if (Input.GetKeyDown(KeyCode.Delete) && !_readOnly)
        {
            if (!DeleteSelection() && _caret < _text.Length)
            {
                Replace(_caret, 1, "");
            }
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow))
        {
            MoveCaret(_anchor != _caret && !shift ? Math.Min(_caret, _anchor) : _caret - 1, shift);
        }
        if (Input.GetKeyDown(KeyCode.RightArrow))
        {
            MoveCaret(_anchor != _caret && !shift ? Math.Max(_caret, _anchor) : _caret + 1, shift);
        }
        if (Input.GetKeyDown(KeyCode.Home))
        {
            MoveCaret(0, shift);
        }
        if (Input.GetKeyDown(KeyCode.End))
        {
            MoveCaret(_text.Length, shift);
        }
        if (control)
        {
            HandleShortcuts();
        }
        if (Input.GetKeyDown(KeyCode.Return))
        {
            OnSubmit.Invoke(_text);
            DeactivateInputField();
        }
        else if (Input.GetKeyDown(KeyCode.Escape))
        {
            DeactivateInputField();
        }
    }

    private void HandleShortcuts()
    {
        if (Input.GetKeyDown(KeyCode.A))
        {
            SelectAll();
        }
        // A password never leaves the field through the clipboard.
        bool mayCopy = _contentType != InputContentType.Password && _anchor != _caret;
        if (Input.GetKeyDown(KeyCode.C) && mayCopy)
        {
            Clipboard.Text = SelectedText();
        }
        if (Input.GetKeyDown(KeyCode.X) && mayCopy && !_readOnly)
        {
            Clipboard.Text = SelectedText();
            DeleteSelection();
        }
        if (Input.GetKeyDown(KeyCode.V) && !_readOnly)
        {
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
        string rest = _text.Remove(start, Math.Abs(_caret - _anchor));
        var accepted = new StringBuilder();
        int at = start;
        foreach (char typedChar in typed)
        {
            if (_characterLimit > 0 && rest.Length + accepted.Length >= _characterLimit)
            {
                break;
            }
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
            if (Accepts(_contentType, kept.ToString(), kept.Length, c))
            {
                kept.Append(c);
            }
        }
        string next = kept.ToString();
        _caret = Math.Min(_caret, next.Length);
        _anchor = Math.Min(_anchor, next.Length);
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
        bool beforeMinus = at == 0 && text.StartsWith('-');
        if (c is >= '0' and <= '9')
        {
            return !beforeMinus;
        }
        if (c == '-')
        {
            return at == 0 && !text.StartsWith('-');
        }
        return c == '.' && type == InputContentType.DecimalNumber && !beforeMinus && !text.Contains('.');
    }

    private void TextChanged()
    {
        _caretsDirty = true;
        UpdateLabel();
    }

    private void UpdateLabel()
    {
        if (EngineObject.IsAlive(_textComponent))
        {
            // Typed text is shown as typed: no markup, one line.
            _textComponent!.SupportRichText = false;
            _textComponent.HorizontalOverflow = UI.Text.HorizontalWrapMode.Overflow;
            string shown = DisplayText;
            UpdateWindow();
            _textComponent.Value = _drawStart == 0 && _drawEnd == shown.Length ? shown : shown[_drawStart.._drawEnd];
        }
        if (EngineObject.IsAlive(_placeholder))
        {
            _placeholder!.Enabled = _text.Length == 0;
        }
    }

    /// <summary>
    /// Chooses the characters that show: all that fit from the start while the field is not
    /// focused; while it is, a stretch that fits the label's width and holds the caret, moved only
    /// as far as the caret needs.
    /// </summary>
    private void UpdateWindow()
    {
        MeasureCarets();
        int n = _carets.Count - 1;
        float width = _textComponent!.RectTransform.Rect.Width;
        if (!IsFocused)
        {
            _drawStart = 0;
        }
        else
        {
            _drawStart = Math.Clamp(_drawStart, 0, n);
            if (_caret < _drawStart)
            {
                _drawStart = _caret;
            }
            else if (_caret > FitFrom(_drawStart, width))
            {
                _drawStart = _caret;
                while (_drawStart > 0 && _carets[_caret] - _carets[_drawStart - 1] <= width + 0.01f)
                {
                    _drawStart--;
                }
            }
            // Room left at the end (after a deletion) shows more of the beginning again.
            while (_drawStart > 0 && _carets[n] - _carets[_drawStart - 1] <= width + 0.01f)
            {
                _drawStart--;
            }
        }
        _drawEnd = FitFrom(_drawStart, width);
    }

    private int FitFrom(int start, float width)
    {
        int end = start;
        while (end < _carets.Count - 1 && (width <= 0 || _carets[end + 1] - _carets[start] <= width + 0.01f))
        {
            end++;
        }
        return end;
    }

    private void CaretMoved()
    {
        if (IsFocused)
        {
            UpdateLabel();
        }
        _blinkStart = GameTime.UnscaledTime;
        _caretShown = true;
        _caretGraphic?.SetVerticesDirty();
    }

    private void UpdateBlink()
    {
        bool shown = _caretBlinkRate <= 0 || (GameTime.UnscaledTime - _blinkStart) * _caretBlinkRate % 1f < 0.5f;
        if (shown != _caretShown)
        {
            _caretShown = shown;
            _caretGraphic?.SetVerticesDirty();
        }
    }

    private void CreateCaret()
    {
        if (!EngineObject.IsAlive(_textComponent) || EngineObject.IsAlive(_caretGraphic))
        {
            return;
        }
        RectTransform label = _textComponent!.RectTransform;
        var caretObject = new GameObject("Caret");
        RectTransform rect = caretObject.MakeRectTransform();
        rect.SetParent(label, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = label.Pivot;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        _caretGraphic = caretObject.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
    }

    private void DestroyCaret()
    {
        if (EngineObject.IsAlive(_caretGraphic))
        {
            EngineObject.Destroy(_caretGraphic!.GameObject);
        }
        _caretGraphic = null;
    }

    private int NearestCaret(Vector2 screenPoint)
    {
        RectTransform label = _textComponent!.RectTransform;
        if (!label.ScreenPointToLocal(screenPoint, out Vector2 local))
        {
            return _caret;
        }
        Rect rect = label.Rect;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = _drawStart; i <= Math.Min(_drawEnd, _text.Length); i++)
        {
            float distance = MathF.Abs(CaretX(i, rect) - local.X);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The pen position before every character of the shown text, as the text lays out one plain line.</summary>
    private void MeasureCarets()
    {
        if (!_caretsDirty && _carets.Count == _text.Length + 1)
        {
            return;
        }
        _caretsDirty = false;
        _carets.Clear();
        _carets.Add(0);
        string shown = DisplayText;
        if (_textComponent?.Font is not { } font || FontAtlas.For(font) is not { } atlas || _textComponent.FontSize <= 0)
        {
            for (int i = 0; i < shown.Length; i++)
            {
                _carets.Add(0);
            }
            return;
        }
        float size = _textComponent.FontSize;
        float scale = _textComponent.Canvas?.ScaleFactor ?? 1f;
        int pixels = Math.Max(1, (int)MathF.Round(size * scale));
        float unit = size / pixels;
        bool bold = _textComponent.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        float pen = 0;
        FontAtlas.Glyph previous = default;
        for (int i = 0; i < shown.Length; i++)
        {
            FontAtlas.Glyph glyph = atlas.GetGlyph(shown[i], pixels, bold);
            float kerning = i > 0 ? atlas.Kerning(previous, glyph, pixels) : 0;
            pen += (glyph.Advance + kerning) * unit;
            previous = glyph;
            _carets.Add(pen);
        }
        atlas.Flush();
    }

    /// <summary>The width the shown characters align by: up to the end of the last one that is not a blank.</summary>
    private float VisibleWidth(int start, int end)
    {
        string shown = DisplayText;
        for (int i = end - 1; i >= start; i--)
        {
            if (shown[i] != ' ')
            {
                return _carets[i + 1] - _carets[start];
            }
        }
        return 0;
    }
}

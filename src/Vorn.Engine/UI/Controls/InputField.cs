using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI.Events;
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
/// <see cref="Placeholder"/> shows while the text is empty. On a device with an on-screen keyboard
/// the focused field is typed through it instead (<see cref="Keyboard"/>).
/// </summary>
public partial class InputField : Selectable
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
        CloseKeyboard();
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

    protected internal override void OnDestroyed()
    {
        CloseKeyboard();
        DestroyCaret();
    }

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
        if (_keyboard is { } keyboard)
        {
            FollowKeyboard(keyboard);
            if (IsFocused)
            {
                UpdateBlink();
            }
            return;
        }
        string typed = Input.TypedText;
        // Characters that arrive with control held belong to a shortcut, not to the text.
        bool control = Input.IsKeyHeld(KeyCode.LeftControl) || Input.IsKeyHeld(KeyCode.RightControl);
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
}

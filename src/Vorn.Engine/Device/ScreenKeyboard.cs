using System.Text;

namespace VornEngine.Device;

/// <summary>
/// The platform's on-screen keyboard, as a phone has one: opened with a text, it shows a panel over
/// the lower part of the screen that takes the typing until its done or cancel key (or return and
/// the back key) closes it. While it shows, the frame's typed text, the editing keys and the touches
/// that begin on the panel belong to it: the game's input sees none of them, as a phone's game does
/// not. Only one keyboard shows at a time; opening another makes the first lose focus.
/// Main thread only.
/// </summary>
/// <remarks>
/// Whether the device has one is an engine option (a windowed phone has; headless runs type into
/// fields directly). The engine keeps the panel's behaviour, so a headless run with the option
/// behaves as the window does; only the window draws it.
/// </remarks>
public sealed class ScreenKeyboard
{
    /// <summary>The longest text a keyboard holds; typing beyond it is dropped.</summary>
    public const int MaxTextLength = 16 * 1024;

    private static readonly Func<Touch, bool> s_claimsNone = static _ => false;

    private static ScreenKeyboard? s_shown;

    private string _text;

    private ScreenKeyboard(string text, int kind, bool autocorrection, bool multiline, bool secure)
    {
        _text = Limit(text);
        Kind = kind;
        Autocorrection = autocorrection;
        Multiline = multiline;
        Secure = secure;
    }

    /// <summary>Whether the device has an on-screen keyboard.</summary>
    public static bool IsSupported { get; private set; }

    /// <summary>The keyboard now showing, if any.</summary>
    public static ScreenKeyboard? Shown => s_shown;

    /// <summary>The platform's kind of keyboard (letters, numbers, e-mail …), passed through as given.</summary>
    public int Kind { get; }

    public bool Autocorrection { get; }

    public bool Multiline { get; }

    /// <summary>Whether the typed text is hidden, as for a password.</summary>
    public bool Secure { get; }

    public ScreenKeyboardStatus Status { get; private set; } = ScreenKeyboardStatus.Visible;

    /// <summary>The text typed so far; the game may set it, up to <see cref="MaxTextLength"/> characters.</summary>
    public string Text
    {
        get => _text;
        set => _text = Limit(value);
    }

    /// <summary>Whether it shows; setting false closes it as lost focus, and a closed keyboard cannot be shown again.</summary>
    public bool Active
    {
        get => Status == ScreenKeyboardStatus.Visible;
        set
        {
            if (!value)
            {
                Close(ScreenKeyboardStatus.LostFocus);
            }
        }
    }

    /// <summary>Opens the keyboard with <paramref name="text"/>; null where the device has none.</summary>
    public static ScreenKeyboard? Open(string? text, int kind = 0, bool autocorrection = true, bool multiline = false, bool secure = false)
    {
        if (!IsSupported)
        {
            return null;
        }
        s_shown?.Close(ScreenKeyboardStatus.LostFocus);
        s_shown = new ScreenKeyboard(text ?? "", kind, autocorrection, multiline, secure);
        return s_shown;
    }

    /// <summary>The text as the panel shows it: hidden characters for a secure keyboard.</summary>
    public string DisplayText => Secure ? new string('*', _text.Length) : _text;

    internal static void Start(bool supported)
    {
        IsSupported = supported;
        s_shown = null;
    }

    internal static void ResetState() => Start(false);

    /// <summary>
    /// The showing keyboard takes its share of the frame's input: the typed text, backspace, return
    /// (done, or a new line for a multi-line keyboard), escape (cancel) and touches that begin on the panel.
    /// </summary>
    internal static void TakeInput(IKeyboardInput input)
    {
        ScreenKeyboard? keyboard = s_shown;
        if (keyboard is null)
        {
            // Fingers that went down on the panel stay the panel's after it closes, until they lift.
            input.CaptureTouches(s_claimsNone);
            return;
        }
        keyboard.TakeShownInput(input);
    }

    // Apart from TakeInput: the touch test's captured locals would otherwise be allocated on every
    // frame, shown keyboard or not.
    private void TakeShownInput(IKeyboardInput input)
    {
        ScreenKeyboardPanel panel = ScreenKeyboardPanel.OnDeviceScreen;
        ScreenKeyboardStatus? pressed = null;
        input.CaptureTouches(touch =>
        {
            if (!panel.Area.Contains(touch.Position))
            {
                return false;
            }
            if (panel.DoneKey.Contains(touch.Position))
            {
                pressed ??= ScreenKeyboardStatus.Done;
            }
            else if (panel.CancelKey.Contains(touch.Position))
            {
                pressed ??= ScreenKeyboardStatus.Canceled;
            }
            return true;
        });
        string typed = input.TakeTyped();
        if (typed.Length > 0)
        {
            Type(typed);
        }
        if (input.TakePress(KeyCode.Backspace))
        {
            EraseLast();
        }
        if (input.TakePress(KeyCode.Return))
        {
            if (Multiline)
            {
                Type("\n");
            }
            else
            {
                pressed ??= ScreenKeyboardStatus.Done;
            }
        }
        if (input.TakePress(KeyCode.Escape))
        {
            pressed ??= ScreenKeyboardStatus.Canceled;
        }
        if (pressed is { } status)
        {
            Close(status);
        }
    }

    private void Type(string typed)
    {
        var text = new StringBuilder(_text, MaxTextLength);
        foreach (char c in typed)
        {
            // Control characters other than a multi-line keyboard's new line are keys, not text.
            if (text.Length >= MaxTextLength || (char.IsControl(c) && !(c == '\n' && Multiline)))
            {
                continue;
            }
            text.Append(c);
        }
        _text = text.ToString();
    }

    private void EraseLast()
    {
        if (_text.Length == 0)
        {
            return;
        }
        int cut = _text.Length >= 2 && char.IsSurrogatePair(_text[^2], _text[^1]) ? 2 : 1;
        _text = _text[..^cut];
    }

    private void Close(ScreenKeyboardStatus status)
    {
        if (Status != ScreenKeyboardStatus.Visible)
        {
            return;
        }
        Status = status;
        if (ReferenceEquals(s_shown, this))
        {
            s_shown = null;
        }
    }

    private static string Limit(string? text) => text is null ? "" : text.Length <= MaxTextLength ? text : text[..MaxTextLength];
}

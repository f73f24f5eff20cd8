/*
 * Checks that an open ScreenKeyboard takes typed text, keys and touches on its panel before the
 * game's Input can see them, and that it closes with the right status. A keyboard is opened by
 * ScreenKeyboard.Open or by tapping an InputField; events are then queued on _scene.Input and
 * handled by _scene.Step(). ScreenKeyboard.Shown is shared static state: the keyboard now open, or
 * null. A focused field and its keyboard keep their texts equal, and the end of one ends the
 * other.
 */
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.Tests.UI.Events;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.Device;

/// <summary>
/// The on-screen keyboard of a 200 × 400 phone, driven by the headless input source as a player's
/// fingers and keys would drive it: its panel covers the lowest 120 pixels, with cancel at (6, 58)
/// and done at (146, 58), each 48 × 24.
/// </summary>
public sealed class ScreenKeyboardTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each case gets its own scene.
    /// </summary>
    private readonly EventScene _scene = new(200, 400, screenKeyboard: true);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void TypingAndErasingFillTheKeyboardAndTheGameSeesNoneOfIt()
    {
        ScreenKeyboard keyboard = ScreenKeyboard.Open("hi ")!;
        string seenText = "";
        bool sawBackspace = false;

        // The emoji is two UTF-16 units but one backspace removes it whole, leaving "hi thér". The
        // backspace of the next frame takes the "r", and the "e" typed last gives "hi thée".
        _scene.Input.Type("th\u00e9r\U0001F600").PressKey(KeyCode.Backspace);
        _scene.Step();
        // TypedText lasts one frame, so it has to be collected right after a step.
        seenText += Input.TypedText;
        sawBackspace |= Input.WasKeyPressed(KeyCode.Backspace);
        _scene.Input.PressKey(KeyCode.Backspace);
        _scene.Step();
        _scene.Input.Type("e");
        _scene.Step();
        seenText += Input.TypedText;

        Assert.Equal("hi th\u00e9e", keyboard.Text);
        Assert.Equal(ScreenKeyboardStatus.Visible, keyboard.Status);
        Assert.Same(keyboard, ScreenKeyboard.Shown);
        Assert.Equal("", seenText);
        Assert.False(sawBackspace);
    }

    [Theory]
    [InlineData(KeyCode.Return, ScreenKeyboardStatus.Done)]
    [InlineData(KeyCode.Escape, ScreenKeyboardStatus.Canceled)]
    public void ReturnIsDoneAndTheBackKeyCancels(KeyCode key, ScreenKeyboardStatus status)
    {
        ScreenKeyboard keyboard = ScreenKeyboard.Open("")!;

        // Text and key arrive in the same frame, and the text is applied before the key closes the
        // keyboard. Canceling keeps "abc" too: the keyboard itself restores nothing.
        _scene.Input.Type("abc").PressKey(key);
        _scene.Step();

        Assert.Equal(status, keyboard.Status);
        Assert.Equal("abc", keyboard.Text);
        Assert.Null(ScreenKeyboard.Shown);
        // The key that closes the keyboard is hidden from the game as well, even though no
        // keyboard is shown any more.
        Assert.False(Input.WasKeyPressed(key));
    }

    [Fact]
    public void AMultiLineKeyboardTakesReturnAsANewLine()
    {
        ScreenKeyboard keyboard = ScreenKeyboard.Open("a", multiline: true)!;

        _scene.Input.PressKey(KeyCode.Return);
        _scene.Step();
        _scene.Input.Type("b");
        _scene.Step();

        Assert.Equal("a\nb", keyboard.Text);
        Assert.True(keyboard.Active);
    }

    /// <summary>
    /// (170, 70) lies in the done key, which spans x 146 to 194 and y 58 to 82; (30, 70) lies in
    /// cancel, x 6 to 54. (100, 20) is on the panel but on neither key, so the keyboard stays open.
    /// </summary>
    [Theory]
    [InlineData(170, 70, ScreenKeyboardStatus.Done)]
    [InlineData(30, 70, ScreenKeyboardStatus.Canceled)]
    [InlineData(100, 20, ScreenKeyboardStatus.Visible)]
    public void TouchesOnThePanelWorkItsKeysAndNeverReachTheGame(float x, float y, ScreenKeyboardStatus status)
    {
        ScreenKeyboard keyboard = ScreenKeyboard.Open("x")!;
        int touchesSeen = 0;

        _scene.Input.PointerDown(0, new(x, y));
        // Counts touches while the finger is held and again after it lifts, so a touch that closes
        // the keyboard must stay hidden until it has ended.
        for (int frame = 0; frame < 3; frame++)
        {
            _scene.Step();
            touchesSeen += Input.TouchCount;
        }
        _scene.Input.PointerUp(0, new(x, y));
        _scene.Step();
        touchesSeen += Input.TouchCount;

        Assert.Equal(status, keyboard.Status);
        Assert.Equal(0, touchesSeen);
    }

    [Fact]
    public void ATouchAboveThePanelReachesTheGameAndLeavesTheKeyboardOpen()
    {
        ScreenKeyboard keyboard = ScreenKeyboard.Open("x")!;

        // Height 300 is above the panel, whose top edge is at 120.
        _scene.Input.PointerDown(0, new(100, 300));
        _scene.Step();

        Assert.Equal(1, Input.TouchCount);
        Assert.True(keyboard.Active);
    }

    [Fact]
    public void OpeningAnotherOrClosingByTheGameLosesFocusForGood()
    {
        ScreenKeyboard first = ScreenKeyboard.Open("one")!;
        ScreenKeyboard second = ScreenKeyboard.Open("two")!;
        Assert.Equal(ScreenKeyboardStatus.LostFocus, first.Status);

        second.Active = false;
        // Setting Active back to true does not reopen a closed keyboard; its status stays
        // LostFocus.
        second.Active = true;
        // With no keyboard shown, the text goes to the game and leaves the closed keyboard's "two"
        // alone.
        _scene.Input.Type("more").PressKey(KeyCode.Return);
        _scene.Step();

        Assert.Equal(ScreenKeyboardStatus.LostFocus, second.Status);
        Assert.Equal("two", second.Text);
        Assert.Null(ScreenKeyboard.Shown);
        Assert.Equal("more", Input.TypedText);
    }

    [Fact]
    public void TheTextIsBoundedAndASecureKeyboardShowsNoCharacter()
    {
        // The 50 characters over the limit are cut on opening, and "bc" then finds no room.
        // DisplayText has one star per character, so it still tells the length.
        ScreenKeyboard keyboard = ScreenKeyboard.Open(new string('a', ScreenKeyboard.MaxTextLength + 50), secure: true)!;

        _scene.Input.Type("bc");
        _scene.Step();

        Assert.Equal(ScreenKeyboard.MaxTextLength, keyboard.Text.Length);
        Assert.Equal(new string('*', ScreenKeyboard.MaxTextLength), keyboard.DisplayText);
    }

    /// <summary>
    /// Typing raises one change per frame, not per character: "ic" gives "alic", then "e" gives
    /// "alice". Return submits and then ends the edit. Escape puts back the "al" from before the
    /// edit, which counts as a change, and ends without a submit.
    /// </summary>
    [Theory]
    [InlineData(KeyCode.Return, "alice", "changed alic|changed alice|submit alice|end alice")]
    [InlineData(KeyCode.Escape, "al", "changed alic|changed alice|changed al|end al")]
    public void AFocusedFieldIsTypedThroughTheKeyboardAndEndsAsItCloses(KeyCode key, string text, string journal)
    {
        InputField field = _scene.AddWithImage<InputField>("name", new Rect(0, 300, 150, 30));
        // Set before the listeners are added, so it leaves no entry in the journal.
        field.Text = "al";
        var heard = new List<string>();
        field.OnValueChanged.AddListener(t => heard.Add($"changed {t}"));
        field.OnSubmit.AddListener(t => heard.Add($"submit {t}"));
        field.OnEndEdit.AddListener(t => heard.Add($"end {t}"));
        _scene.Step();

        _scene.Tap(50, 315);
        // Kept in a local because field.Keyboard is null once the keyboard closes.
        ScreenKeyboard keyboard = field.Keyboard!;
        _scene.Input.Type("ic");
        _scene.Step();
        _scene.Input.Type("e");
        _scene.Step();
        _scene.Input.PressKey(key);
        _scene.Step();

        Assert.Equal(text, field.Text);
        Assert.Equal(journal, string.Join('|', heard));
        Assert.False(field.IsFocused);
        Assert.Null(field.Keyboard);
        Assert.False(keyboard.Active);
    }

    [Fact]
    public void AFieldThatGoesAwayWhileTypedIntoTakesItsKeyboardWithIt()
    {
        InputField field = _scene.AddWithImage<InputField>("name", new Rect(0, 300, 150, 30));
        _scene.Step();
        _scene.Tap(50, 315);
        ScreenKeyboard keyboard = field.Keyboard!;

        // No step follows, so the keyboard has to close within this call.
        EngineObject.DestroyNow(field.GameObject);

        Assert.Equal(ScreenKeyboardStatus.LostFocus, keyboard.Status);
        Assert.Null(ScreenKeyboard.Shown);
    }

    [Fact]
    public void TheKeyboardHoldsOnlyWhatTheFieldAccepts()
    {
        InputField field = _scene.AddWithImage<InputField>("age", new Rect(0, 300, 150, 30));
        field.ContentType = InputContentType.IntegerNumber;
        field.CharacterLimit = 3;
        _scene.Step();

        _scene.Tap(50, 315);
        // The "a" is refused and doesn't use up the limit of 3: "1", "2" and "3" are kept, "4" and
        // "5" are dropped.
        _scene.Input.Type("1a2345");
        _scene.Step();

        Assert.Equal("123", field.Text);
        Assert.Equal("123", field.Keyboard!.Text);
    }
}

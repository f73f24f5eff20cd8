/*
 * Drives an InputField with simulated taps, typing and key presses, then checks its text, caret,
 * label, placeholder and notifications. A test builds an EventScene, wraps it in a Field that
 * creates and wires the controls, and steps the scene once before touching it. Typing and keys are
 * queued on scene.Input and take effect at the next Step, while Tap acts at once, so focus and
 * caret can be asserted right after it. The input covers (0, 0, 150, 30), so a tap at (50, 15)
 * lands in it and one at (180, 80) misses it.
 */
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

public class InputFieldTests
{
    /// <summary>
    /// Builds the input with its label and placeholder as children and hooks its three events into
    /// one Journal. Because the entries share a list, a single comparison checks both the order and
    /// the number of notifications.
    /// </summary>
    private sealed class Field
    {
        public Field(EventScene scene)
        {
            Input = scene.AddWithImage<InputField>("name", new Rect(0, 0, 150, 30));
            // The label starts 5 units inside the input and is 140 wide. The caret and long-text
            // tests rely on these numbers: a tap at x = 5 is the label's left edge, and the shown
            // stretch has to fit in 140 units.
            Label = scene.Add<Text>("label", new Rect(5, 0, 140, 30), Input.Transform);
            Label.Font = UiScene.DemoFont;
            Label.FontSize = 16;
            Label.Alignment = TextAnchor.MiddleLeft;
            Placeholder = scene.Add<Text>("placeholder", new Rect(5, 0, 140, 30), Input.Transform);
            Input.TextComponent = Label;
            Input.Placeholder = Placeholder;
            Input.OnValueChanged.AddListener(t => Journal.Add($"changed {t}"));
            Input.OnEndEdit.AddListener(t => Journal.Add($"end {t}"));
            Input.OnSubmit.AddListener(t => Journal.Add($"submit {t}"));
        }

        public InputField Input { get; }

        public Text Label { get; }

        public Text Placeholder { get; }

        public List<string> Journal { get; } = [];
    }

    /// <summary>
    /// Characters are judged one by one against the text accepted so far. For "-12a3-" the leading
    /// minus passes, the letter and the later minus are dropped, and "-123" remains; in "-1.2.3x"
    /// the second dot goes, giving "-1.23". A password keeps its real text and masks just the
    /// label, so "pa ss" shows five asterisks.
    /// </summary>
    [Theory]
    [InlineData(InputContentType.Standard, "a1-.b ", "a1-.b ", "a1-.b ")]
    [InlineData(InputContentType.IntegerNumber, "-12a3-", "-123", "-123")]
    [InlineData(InputContentType.IntegerNumber, "1-2", "12", "12")]
    [InlineData(InputContentType.DecimalNumber, "-1.2.3x", "-1.23", "-1.23")]
    [InlineData(InputContentType.DecimalNumber, ".5", ".5", ".5")]
    [InlineData(InputContentType.Password, "pa ss", "pa ss", "*****")]
    public void TypedTextPassesTheContentType(InputContentType type, string typed, string expected, string shown)
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        field.Input.ContentType = type;
        scene.Step();

        scene.Tap(50, 15);
        scene.Input.Type(typed);
        scene.Step();

        Assert.Equal(expected, field.Input.Text);
        Assert.Equal(shown, field.Label.Value);
        Assert.False(field.Placeholder.Enabled);
        // The typed string arrives within one Step, so the listeners hear one change carrying the
        // final text and not one per character.
        Assert.Equal([$"changed {expected}"], field.Journal);
    }

    [Fact]
    public void WithoutAnOnScreenKeyboardAFocusedFieldTakesTheTypingItself()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        scene.Step();

        scene.Tap(50, 15);

        Assert.True(field.Input.IsFocused);
        Assert.Null(field.Input.Keyboard);
        // No on-screen keyboard can be opened here, so Open returns null. That is the condition
        // under which the field reads the typing itself and its Keyboard stays null.
        Assert.Null(ScreenKeyboard.Open("x"));
    }

    [Fact]
    public void TypingStopsAtTheCharacterLimitAndSetTextIsCutToIt()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        field.Input.CharacterLimit = 3;
        scene.Step();

        scene.Tap(50, 15);
        scene.Input.Type("abcdef");
        scene.Step();
        Assert.Equal("abc", field.Input.Text);

        // Lowering the limit cuts text that is already there, without waiting for a Step: "abc"
        // becomes "ab". Assigning Text goes through the same limit, so "xyz" is stored as "xy".
        field.Input.CharacterLimit = 2;
        Assert.Equal("ab", field.Input.Text);
        field.Input.Text = "xyz";
        Assert.Equal("xy", field.Input.Text);
    }

    [Fact]
    public void EditingKeysMoveTheCaretAndDelete()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        scene.Step();
        scene.Tap(50, 15);
        scene.Input.Type("hello");
        scene.Step();

        scene.Input.PressKey(KeyCode.Backspace);
        scene.Step();
        Assert.Equal("hell", field.Input.Text);
        scene.Input.PressKey(KeyCode.Home);
        scene.Step();
        scene.Input.PressKey(KeyCode.Delete);
        scene.Step();
        Assert.Equal("ell", field.Input.Text);
        // The caret is at 0 after Home and Delete. The arrow moves it to 1, so X goes between "e"
        // and "ll", and the caret ends up behind it at 2.
        scene.Input.PressKey(KeyCode.RightArrow);
        scene.Step();
        scene.Input.Type("X");
        scene.Step();
        Assert.Equal("eXll", field.Input.Text);
        Assert.Equal(2, field.Input.CaretPosition);

        // Modifiers count while held through the frame.
        scene.Input.KeyDown(KeyCode.LeftShift).PressKey(KeyCode.End);
        scene.Step();
        // Shift+End has selected from the caret at 2 to the end, which is "ll". Shift is released
        // before typing, and the typed y replaces the selection: "eXll" becomes "eXy".
        scene.Input.KeyUp(KeyCode.LeftShift);
        scene.Input.Type("y");
        scene.Step();
        Assert.Equal("eXy", field.Input.Text);
        // Both presses fall in the same frame and are handled in order, so A selects the whole
        // text before C copies it. Swapping them would leave nothing selected at the time of the
        // copy.
        scene.Input.KeyDown(KeyCode.LeftControl).PressKey(KeyCode.A).PressKey(KeyCode.C);
        scene.Step();
        scene.Input.KeyUp(KeyCode.LeftControl);
        Assert.Equal("eXy", Clipboard.Text);
        // Copying leaves the selection in place, so one Backspace removes the three characters
        // together. The empty text brings the placeholder back.
        scene.Input.PressKey(KeyCode.Backspace);
        scene.Step();
        Assert.Equal("", field.Input.Text);
        Assert.True(field.Placeholder.Enabled);
    }

    [Fact]
    public void ReturnSubmitsAndEndsEditing()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        scene.Step();
        scene.Tap(50, 15);
        Assert.True(field.Input.IsFocused);
        Assert.Same(field.Input.GameObject, scene.Events.SelectedGameObject);

        scene.Input.Type("bob");
        scene.Step();
        scene.Input.PressKey(KeyCode.Return);
        scene.Step();
        // Return has already taken the focus away, so this typing must reach nobody. The text
        // stays "bob" and the journal gains no further change.
        scene.Input.Type("more");
        scene.Step();

        Assert.False(field.Input.IsFocused);
        Assert.Null(scene.Events.SelectedGameObject);
        // Submit is reported before the end of editing, and a listener may depend on that order.
        Assert.Equal(["changed bob", "submit bob", "end bob"], field.Journal);
        Assert.Equal("bob", field.Input.Text);
    }

    [Fact]
    public void APressElsewhereEndsEditingAndTypingOutsideTheFieldIsIgnored()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        scene.Step();
        // Nothing has been tapped yet, so the field has no focus and this text is dropped, not
        // kept for later.
        scene.Input.Type("lost");
        scene.Step();

        scene.Tap(50, 15);
        scene.Input.Type("kept");
        scene.Step();
        // This point lies outside the 150 × 30 input. Leaving the field this way ends editing
        // without submitting, so the journal has an end entry and no submit entry.
        scene.Tap(180, 80);
        scene.Input.Type("lost");
        scene.Step();

        Assert.Equal("kept", field.Input.Text);
        Assert.Equal(["changed kept", "end kept"], field.Journal);
    }

    [Fact]
    public void APressPutsTheCaretAtThePressedCharacterAndTheCaretIsDrawnWhileFocused()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        field.Input.Text = "abcdef";
        scene.Step();
        // The caret is a child of the label that exists while the field has focus, so looking it
        // up by name doubles as a check of whether it is drawn.
        Assert.Null(field.Label.Transform.Find("Caret"));

        scene.Tap(5, 15);
        Assert.Equal(0, field.Input.CaretPosition);
        Transform caret = field.Label.Transform.Find("Caret")!;
        Graphic caretGraphic = caret.GameObject.FindComponent<Graphic>()!;
        // Four vertices make one quad, the caret bar. Its first vertex serves below as the caret's
        // position.
        Assert.Equal(4, caretGraphic.Mesh.VertexCount);
        float atStart = caretGraphic.Mesh.GetVertex(0).Position.X;

        // The tap lies past the last of the six characters, so the caret goes behind them, at 6.
        // The graphic found earlier is read again afterwards, which also requires the caret object
        // to be moved and not replaced.
        scene.Tap(149, 15);
        Assert.Equal(6, field.Input.CaretPosition);
        float atEnd = caretGraphic.Mesh.GetVertex(0).Position.X;
        Assert.True(atEnd > atStart + 20, $"the caret moved from {atStart} to {atEnd}");

        scene.Tap(180, 80);
        scene.Step();
        Assert.Null(field.Label.Transform.Find("Caret"));
    }

    [Fact]
    public void ALongTextShowsTheStretchAroundTheCaret()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        scene.Step();
        // Forty letters plus "END" give 43 characters, too many for the 140-unit label, and the
        // two ends can be told apart.
        string typed = string.Concat(Enumerable.Repeat("abcdefghij", 4)) + "END";

        scene.Tap(50, 15);
        scene.Input.Type(typed);
        scene.Step();
        // The label's value is copied at each stage because the same label shows a different
        // stretch after Home and again after End.
        string shownAtEnd = field.Label.Value;
        float widthAtEnd = field.Label.PreferredWidth;
        scene.Input.PressKey(KeyCode.Home);
        scene.Step();
        string shownAtStart = field.Label.Value;
        scene.Input.PressKey(KeyCode.End);
        scene.Step();
        // End has just scrolled the label to the tail. Losing focus must bring back the stretch
        // from the start, which the last assertion compares with the one seen after Home.
        scene.Tap(180, 80);

        Assert.Equal(typed, field.Input.Text);
        Assert.EndsWith("END", shownAtEnd);
        Assert.True(shownAtEnd.Length is > 5 and < 40, shownAtEnd);
        // The stretch has to fill most of the label without spilling over it: at least 100 units,
        // and at most its 140 plus one unit of tolerance.
        Assert.InRange(widthAtEnd, 100f, 141f);
        Assert.StartsWith("abcdef", shownAtStart);
        Assert.True(typed.EndsWith(shownAtEnd, StringComparison.Ordinal) && typed.StartsWith(shownAtStart, StringComparison.Ordinal));
        Assert.Equal(shownAtStart, field.Label.Value);
    }

    [Fact]
    public void TheValidatorReplacesOrRefusesCharactersAndAFailingOneIsLogged()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        // Returning '\0' refuses a character and any other result replaces it. In "axb!c" the a
        // becomes A, x is refused, b becomes B, the exception at ! costs that character alone, and
        // c still becomes C, giving "ABC".
        field.Input.OnValidateInput = (_, _, c) => c == 'x' ? '\0' : c == '!' ? throw new InvalidOperationException("bad validator") : char.ToUpperInvariant(c);
        scene.Step();

        scene.Tap(50, 15);
        scene.Input.Type("axb!c");
        scene.Step();

        Assert.Equal("ABC", field.Input.Text);
        Assert.Contains(scene.Errors, static e => e.Contains("onValidateInput") && e.Contains("bad validator"));
    }

    [Fact]
    public void ANotInteractableFieldTakesNoFocus()
    {
        using var scene = new EventScene();
        var field = new Field(scene);
        field.Input.Interactable = false;
        scene.Step();

        scene.Tap(50, 15);
        scene.Input.Type("x");
        scene.Step();

        Assert.False(field.Input.IsFocused);
        Assert.Equal("", field.Input.Text);
    }
}

/*
 * Checks the keyboard component that scripts open, close and listen to, by recording its callbacks
 * as text and comparing their order. Phone sets up the recorder, the component and its two script
 * callbacks; each test then opens the keyboard from script, types or presses keys through the
 * scene's input, and steps frames so the changes are noticed. The last test runs in the editor,
 * where an input panel built from a template takes the place of the on-screen keyboard.
 */
using System.Numerics;
using System.Text;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI.Controls;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>
/// The scripts' keyboard on a 1080 × 1920 phone with an on-screen keyboard (its done key centred at
/// (918, 327), cancel at (161, 327)), and in the editor without one, where the input panel stands in.
/// </summary>
public sealed class KeyboardTests
{
    private static readonly Vector2 DoneKey = new(918, 327);
    private static readonly Vector2 CancelKey = new(161, 327);

    /// <summary>
    /// Uses the given scene or creates a phone with an on-screen keyboard; the caller disposes of
    /// the result. The recorder is defined before the callbacks are registered because they call
    /// record.
    /// </summary>
    private static InputScene Phone(out Keyboard keyboard, InputScene? scene = null)
    {
        scene ??= new InputScene(screenKeyboard: true);
        scene.DefineRecorder();
        keyboard = new GameObject("keyboard").AddComponent<Keyboard>();
        scene.Global("keyboard", keyboard);
        scene.Run("""
            keyboard:RegOnVisibleChange(function(visible) record('visible', visible) end)
            keyboard:RegOnSubmit(function(text) record('submit', text) end)
            """);
        return scene;
    }

    [Fact]
    public void TypingAndPressingDoneHidesTheKeyboardThenSubmitsTheText()
    {
        using InputScene scene = Phone(out Keyboard keyboard);

        scene.Run("keyboard:Open('hi')");
        // The keyboard gets a frame to open before text is typed. Typing then appends to the
        // opening text: 'hi' and ' there' give 'hi there'.
        scene.Step();
        scene.Input.Type(" there");
        scene.Step();
        scene.Tap(DoneKey);

        // The order matters to scripts: the keyboard is reported hidden before the text is
        // submitted.
        Assert.Equal("visible true|visible false|submit hi there", scene.Recorded);
        Assert.Equal("hi there", scene.Run("return keyboard.text"));
        Assert.Null(ScreenKeyboard.Shown);
    }

    [Theory]
    [InlineData("cancel key")]
    [InlineData("back key")]
    [InlineData("press on the game")]
    public void CancellingOrPressingElsewhereOnlyHidesIt(string how)
    {
        using InputScene scene = Phone(out _);
        scene.Run("keyboard:Open('')");
        scene.Step();
        // Text is entered first, so the missing submit record proves that it was discarded rather
        // than that there was nothing to send.
        scene.Input.Type("typed");
        scene.Step();

        switch (how)
        {
            case "cancel key":
                scene.Tap(CancelKey);
                break;
            case "back key":
                scene.Input.PressKey(KeyCode.Escape);
                scene.Step();
                break;
            default:
                // This point is far above the row of the done and cancel keys at Y 327, so the
                // press lands on the game.
                scene.Tap(new Vector2(540, 1500));
                break;
        }
        scene.Step();

        Assert.Equal("visible true|visible false", scene.Recorded);
        Assert.Null(ScreenKeyboard.Shown);
    }

    [Theory]
    [InlineData(Keyboard.InputType.Standard, false, false, false)]
    [InlineData(Keyboard.InputType.AutoCorrect, false, true, false)]
    [InlineData(Keyboard.InputType.Password, true, false, true)]
    public void TheInputTypeChoosesAutocorrectionAndSecureInput(Keyboard.InputType type, bool multiLine, bool autocorrection, bool secure)
    {
        using InputScene scene = Phone(out Keyboard keyboard);
        // The settings are made before Open, which hands them to the on-screen keyboard. The
        // result can be read at once, without a frame in between, and the kind 4 must arrive
        // unchanged.
        keyboard.TextInputType = type;
        keyboard.MultiLine = multiLine;
        keyboard.KeyboardType = 4;

        scene.Run("keyboard:Open('x')");

        ScreenKeyboard shown = ScreenKeyboard.Shown!;
        Assert.Equal((4, autocorrection, multiLine, secure), (shown.Kind, shown.Autocorrection, shown.Multiline, shown.Secure));
    }

    [Fact]
    public void CloseReportsHiddenAndTheNextOpenReportsShownAgain()
    {
        using InputScene scene = Phone(out _);

        scene.Run("keyboard:Open('a')");
        scene.Step();
        // Closing twice must report hidden only once, and must not keep the next Open from
        // reporting shown.
        scene.Run("keyboard:Close() keyboard:Close()");
        scene.Step();
        scene.Run("keyboard:Open('b')");
        scene.Step();

        Assert.Equal("visible true|visible false|visible true", scene.Recorded);
        Assert.Equal("b", ScreenKeyboard.Shown?.Text);
    }

    [Fact]
    public void DestroyingTheKeyboardClosesItWithoutCallingTheScript()
    {
        using InputScene scene = Phone(out Keyboard keyboard);
        scene.Run("keyboard:Open('a')");
        scene.Step();

        // Destruction hides the on-screen keyboard, yet no 'visible false' is recorded, so scripts
        // get no callback from an object that is going away.
        EngineObject.DestroyNow(keyboard.GameObject);
        scene.Step();

        Assert.Null(ScreenKeyboard.Shown);
        Assert.Equal("visible true", scene.Recorded);
    }

    [Fact]
    public void InTheEditorWithoutAnOnScreenKeyboardTheInputPanelStandsIn()
    {
        using InputScene scene = Phone(out _, new InputScene(editor: true));
        // The panel starts inactive, and its fields refer to the input field and buttons by path
        // from the template's root.
        const string json = """
            { "name": "EditorOnly", "components": [ { "type": "VornEngine.SceneGraph.RectTransform" } ],
              "children": [ { "name": "Panel", "active": false, "components": [
                    { "type": "VornEngine.SceneGraph.RectTransform" },
                    { "type": "VornFramework.EditorInputField", "fields": {
                        "_inputFiled": { "ref": "Panel/Field" }, "_submitButton": { "ref": "Panel/Submit" }, "_closeButton": { "ref": "Panel/Close" } } } ],
                  "children": [
                    { "name": "Field", "components": [ { "type": "VornEngine.SceneGraph.RectTransform" }, { "type": "VornEngine.UI.Controls.InputField" } ] },
                    { "name": "Submit", "components": [ { "type": "VornEngine.SceneGraph.RectTransform" }, { "type": "VornEngine.UI.Controls.Button" } ] },
                    { "name": "Close", "components": [ { "type": "VornEngine.SceneGraph.RectTransform" }, { "type": "VornEngine.UI.Controls.Button" } ] } ] } ] }
            """;
        GameObject editorOnly = EngineObject.Clone(TemplateReader.Read("EditorOnly", Encoding.UTF8.GetBytes(json)), scene.Root);
        GameObject panel = editorOnly.Transform.Find("Panel")!.GameObject;
        // Instance is read after cloning, since the clone supplies it, and it must be found
        // although the panel is still inactive.
        EditorInputField inputPanel = EditorInputField.Instance!;

        // Opening again while already open replaces the text and reports shown a second time.
        scene.Run("keyboard:Open('abc') keyboard:Open('abcd')");
        Assert.True(panel.ActiveSelf);
        Assert.Equal("abcd", inputPanel.Field!.Text);
        // Submit sends the text without hiding the panel, and Close hides it. The record therefore
        // has submit before hidden, the reverse of the phone's order.
        panel.Transform.Find("Submit")!.GameObject.FindComponent<Button>()!.OnClick.Invoke();
        panel.Transform.Find("Close")!.GameObject.FindComponent<Button>()!.OnClick.Invoke();

        Assert.Equal("visible true|visible true|submit abcd|visible false", scene.Recorded);
        // Closing also empties the field, so the next use does not begin with old text.
        Assert.Equal("", inputPanel.Field.Text);
        Assert.False(panel.ActiveSelf);
        Assert.Same(panel.FindComponent<EditorInputField>(), inputPanel);
    }
}

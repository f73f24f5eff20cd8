/*
 * Gives scripts the text input control: its text, focus, selection, caret look and events. A
 * second table, ContentTypeClass, supplies the numbers that contentType is set to and compared
 * with. Members that can set off script listeners while they run are wrapped in
 * LuaBind.CallsScripts; besides text, these are the focus and selection methods, characterLimit
 * and contentType. A new member that can raise one of the events needs the same wrapper.
 */
using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="InputField"/>. Its three events hand listeners the text; the
/// content type is a number of <c>VornEngine.InputContentType</c>; the asterisk is a one-character string.
/// </summary>
internal static class InputFieldLua
{
    /// <summary>
    /// Nil given to text or SetTextWithoutNotify becomes an empty string, so a script can clear the
    /// field with nil. onValueChanged, onEndEdit and onSubmit have getters only: scripts add
    /// listeners to the event object they get and cannot replace it, whereas onValidateInput is
    /// assigned as a value. asteriskChar is converted both ways, with ToString on reading and
    /// SingleCharacter on writing.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "InputField", typeof(InputField))
    {
        Methods =
        {
            ["SetTextWithoutNotify"] = LuaBind.Method((InputField i, string text) => i.SetTextWithoutNotify(text ?? "")),
            ["ActivateInputField"] = LuaBind.CallsScripts(LuaBind.Method((InputField i) => i.ActivateInputField())),
            ["DeactivateInputField"] = LuaBind.CallsScripts(LuaBind.Method((InputField i) => i.DeactivateInputField())),
            ["SelectAll"] = LuaBind.CallsScripts(LuaBind.Method((InputField i) => i.SelectAll())),
        },
        Properties =
        {
            // Setting the text tells the listeners, which may be scripts.
            ["text"] = LuaBind.CallsScripts(LuaBind.Property((InputField i) => i.Text, (i, value) => i.Text = value ?? "")),
            ["textComponent"] = LuaBind.Property((InputField i) => i.TextComponent, (i, value) => i.TextComponent = value),
            ["placeholder"] = LuaBind.Property((InputField i) => i.Placeholder, (i, value) => i.Placeholder = value),
            ["characterLimit"] = LuaBind.CallsScripts(LuaBind.Property((InputField i) => i.CharacterLimit, (i, value) => i.CharacterLimit = value)),
            ["contentType"] = LuaBind.CallsScripts(LuaBind.Property((InputField i) => i.ContentType, (i, value) => i.ContentType = value)),
            ["readOnly"] = LuaBind.Property((InputField i) => i.ReadOnly, (i, value) => i.ReadOnly = value),
            ["asteriskChar"] = LuaBind.Property((InputField i) => i.AsteriskChar.ToString(), (i, value) => i.AsteriskChar = SingleCharacter(value)),
            ["caretBlinkRate"] = LuaBind.Property((InputField i) => i.CaretBlinkRate, (i, value) => i.CaretBlinkRate = value),
            ["caretWidth"] = LuaBind.Property((InputField i) => i.CaretWidth, (i, value) => i.CaretWidth = value),
            ["caretColor"] = LuaBind.Property((InputField i) => i.CaretColor, (i, value) => i.CaretColor = value),
            ["selectionColor"] = LuaBind.Property((InputField i) => i.SelectionColor, (i, value) => i.SelectionColor = value),
            ["caretPosition"] = LuaBind.Property((InputField i) => i.CaretPosition, (i, value) => i.CaretPosition = value),
            ["selectionAnchorPosition"] = LuaBind.Property((InputField i) => i.SelectionAnchorPosition, (i, value) => i.SelectionAnchorPosition = value),
            ["isFocused"] = LuaBind.Getter((InputField i) => i.IsFocused),
            ["onValidateInput"] = LuaBind.Property((InputField i) => i.OnValidateInput, (i, value) => i.OnValidateInput = value),
            ["onValueChanged"] = LuaBind.Getter((InputField i) => i.OnValueChanged),
            ["onEndEdit"] = LuaBind.Getter((InputField i) => i.OnEndEdit),
            ["onSubmit"] = LuaBind.Getter((InputField i) => i.OnSubmit),
        },
    };

    /// <summary><see cref="InputContentType"/> as numbers.</summary>
    public static LuaClass ContentTypeClass { get; } = LuaEnumClass.Of<InputContentType>("InputContentType");

    /// <summary>
    /// "*" gives '*', while null, "" and "ab" throw. Length counts UTF-16 units, so a symbol that
    /// needs a surrogate pair, such as most emoji, is refused too. The exception comes before the
    /// assignment, so the old asterisk stays.
    /// </summary>
    private static char SingleCharacter(string? value) =>
        value is { Length: 1 } ? value[0] : throw new ArgumentException($"an asterisk is one character, not \"{value}\"", nameof(value));
}

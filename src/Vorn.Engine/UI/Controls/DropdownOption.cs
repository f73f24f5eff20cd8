using VornEngine.Content;

namespace VornEngine.UI.Controls;

/// <summary>One choice of a <see cref="Dropdown"/>: a text and an optional picture. Options do not change; a clone of a dropdown shares them.</summary>
public sealed class DropdownOption
{
    public DropdownOption(string text, Sprite? image = null)
    {
        Text = text ?? "";
        Image = image;
    }

    public string Text { get; }

    public Sprite? Image { get; }

    public override string ToString() => Text;
}

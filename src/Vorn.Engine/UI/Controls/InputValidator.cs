namespace VornEngine.UI.Controls;

/// <summary>
/// Decides a character typed into an input field: returns the character to insert (the same one,
/// or a replacement), or '\0' to refuse it.
/// </summary>
public delegate char InputValidator(string text, int charIndex, char addedChar);

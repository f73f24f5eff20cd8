namespace VornEngine.UI.Controls;

/// <summary>What an input field accepts and how it shows it.</summary>
public enum InputContentType
{
    /// <summary>Any printable character.</summary>
    Standard,

    /// <summary>Digits, with one minus sign in front.</summary>
    IntegerNumber,

    /// <summary>Digits and one decimal point, with one minus sign in front.</summary>
    DecimalNumber,

    /// <summary>Any printable character, shown as asterisks.</summary>
    Password,
}

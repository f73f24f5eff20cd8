/*
 * Selects weight and slant together as one value.
 */
namespace VornEngine.UI;

public enum FontStyle
{
    Normal,
    Bold,
    Italic,
    /// <summary>
    /// Implicitly 3, equal to Bold (1) | Italic (2) while this order holds.
    /// </summary>
    BoldAndItalic,
}

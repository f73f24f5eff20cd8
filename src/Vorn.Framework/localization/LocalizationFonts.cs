using System.Text.Json.Serialization;
using VornEngine.Content;

namespace VornFramework;

/// <summary>
/// A font set: font names ("Default", "Title") and the fonts they stand for. The set's file names
/// each font by its asset path, at the same index as its name; the font manager loads those fonts
/// with the set and binds them to it.
/// </summary>
public sealed class LocalizationFonts : DataAsset
{
    [JsonInclude, JsonPropertyName("_fontNames")]
    private string[] _fontNames = [];

    [JsonInclude, JsonPropertyName("_fonts")]
    private string[] _fontPaths = [];

    private Font?[] _fonts = [];

    public IReadOnlyList<string> FontNames => _fontNames;

    /// <summary>The asset path of each font, at the index of its name.</summary>
    public IReadOnlyList<string> FontPaths => _fontPaths;

    /// <summary>The font of the first name equal to <paramref name="key"/>, or null when the set has no such name or its font is not loaded.</summary>
    public Font? GetFont(string key)
    {
        int index = Array.IndexOf(_fontNames, key);
        return index >= 0 && index < _fonts.Length ? _fonts[index] : null;
    }

    /// <summary>Gives the names their fonts, in the order of <see cref="FontPaths"/>; an empty list unbinds them.</summary>
    internal void Bind(Font?[] fonts) => _fonts = fonts;
}

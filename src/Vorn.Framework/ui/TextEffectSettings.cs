using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The named styles of game texts: gradient colour pairs, shadow and outline colours, and slant
/// slopes (per unit of font size). Names are case-sensitive; each colour table's "Grey" entry is
/// what the grey state uses.
/// </summary>
public static class TextEffectSettings
{
    public const string None = "None";

    public const string Custom = "Custom";

    /// <summary>Preset name → (first colour, second colour): the first at a glyph's top, the second at its bottom.</summary>
    public static IReadOnlyDictionary<string, (Color32 First, Color32 Second)> GradientColorDict { get; } = new Dictionary<string, (Color32, Color32)>(StringComparer.Ordinal)
    {
        ["Grey"] = (new(255, 255, 255, 255), new(160, 160, 160, 255)),
        ["Golden"] = (new(254, 154, 0, 255), new(253, 254, 172, 255)),
        ["Yellow"] = (new(255, 255, 255, 255), new(255, 239, 82, 255)),
        ["DullYellow"] = (new(218, 183, 112, 255), new(243, 222, 156, 255)),
        ["LightYellow"] = (new(255, 255, 255, 255), new(251, 241, 197, 255)),
        ["LightGrey"] = (new(255, 255, 255, 255), new(166, 179, 183, 255)),
        ["LightPurple"] = (new(255, 255, 255, 255), new(218, 166, 241, 255)),
        ["Red"] = (new(255, 255, 255, 255), new(255, 134, 134, 255)),
        ["LightGreen"] = (new(164, 227, 0, 255), new(164, 227, 0, 255)),
        ["DeepRed"] = (new(199, 0, 65, 255), new(255, 0, 84, 255)),
        ["LightBlue"] = (new(255, 255, 255, 255), new(197, 233, 251, 255)),
        ["ShiningYellow"] = (new(255, 255, 255, 255), new(255, 189, 88, 255)),
        ["Bronze"] = (new(245, 231, 156, 255), new(212, 169, 53, 255)),
        ["DeepGrey"] = (new(255, 255, 255, 255), new(154, 154, 154, 255)),
        ["ShiningBlue"] = (new(255, 255, 255, 255), new(224, 252, 254, 255)),
        ["TitleGrey"] = (new(244, 244, 244, 255), new(188, 188, 186, 255)),
    };

    public static IReadOnlyDictionary<string, Color32> ShadowColorDict { get; } = new Dictionary<string, Color32>(StringComparer.Ordinal)
    {
        ["Grey"] = new(69, 69, 69, 128),
        ["Black"] = new(0, 0, 0, 128),
        ["Red"] = new(100, 8, 10, 255),
        ["Purple"] = new(63, 7, 84, 255),
        ["Blue"] = new(0, 56, 125, 255),
        ["LightBlue"] = new(88, 178, 255, 255),
        ["LightYellow"] = new(242, 229, 202, 255),
        ["TitleBlack"] = new(32, 32, 32, 255),
    };

    public static IReadOnlyDictionary<string, Color32> OutlineColorDict { get; } = new Dictionary<string, Color32>(StringComparer.Ordinal)
    {
        ["Grey"] = new(69, 69, 69, 128),
        ["Black"] = new(0, 0, 0, 255),
        ["Red"] = new(120, 14, 67, 255),
    };

    public static IReadOnlyDictionary<string, float> ItalicSlopeDict { get; } = new Dictionary<string, float>(StringComparer.Ordinal)
    {
        ["Generic"] = 0.083f,
    };
}

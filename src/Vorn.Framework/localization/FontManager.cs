namespace VornFramework;

/// <summary>Maps font names to fonts of the loaded font set. Its behaviour arrives with localization.</summary>
public sealed class FontManager : FrameworkComponent
{
}

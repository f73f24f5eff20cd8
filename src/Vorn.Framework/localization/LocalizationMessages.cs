namespace VornFramework;

/// <summary>The log texts of localization, in one place so tests and a grep find every use.</summary>
internal static class LocalizationMessages
{
    public const string UnsupportedLanguage = "Unsupported language: ";

    public static string DeviceLanguageNotOffered(string device, string fallback) =>
        $"The device language {device} is not offered; {fallback} is shown";

    public static string FontSetMissing(string path) => $"No font set at {path}; texts keep their own fonts";

    public static string FontSetLoaded(string path, int count) => $"Font set {path} loaded with {count} font{(count == 1 ? "" : "s")}";

    public static string FontMissing(string path, string fontName, string fontPath) =>
        $"The font set {path} names the font {fontName} at {fontPath}, which did not load";
}

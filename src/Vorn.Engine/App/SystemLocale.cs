namespace VornEngine.App;

/// <summary>
/// The device language of a desktop: the language of the POSIX locale that messages are shown in,
/// named the way <see cref="AppInfo.SystemLanguage"/> names languages ("German", "Turkish" …).
/// </summary>
public static class SystemLocale
{
    /// <summary>What a locale whose language is not one of the known ones reports.</summary>
    public const string Unknown = "Unknown";

    // The C and POSIX locales show their messages in English.
    private static readonly Dictionary<string, string> s_languages = new(StringComparer.OrdinalIgnoreCase)
    {
        ["c"] = "English",
        ["posix"] = "English",
        ["en"] = "English",
        ["zh"] = "Chinese",
        ["nl"] = "Dutch",
        ["de"] = "German",
        ["fr"] = "French",
        ["id"] = "Indonesian",
        ["it"] = "Italian",
        ["ja"] = "Japanese",
        ["ko"] = "Korean",
        ["no"] = "Norwegian",
        ["nb"] = "Norwegian",
        ["nn"] = "Norwegian",
        ["pl"] = "Polish",
        ["pt"] = "Portuguese",
        ["ru"] = "Russian",
        ["es"] = "Spanish",
        ["sv"] = "Swedish",
        ["th"] = "Thai",
        ["tr"] = "Turkish",
        ["vi"] = "Vietnamese",
    };

    // Chinese written in traditional characters, by region or by script.
    private static readonly HashSet<string> s_traditional = new(StringComparer.OrdinalIgnoreCase) { "tw", "hk", "mo", "hant" };

    /// <summary>
    /// The language of the locale messages are shown in: the first of LC_ALL, LC_MESSAGES and LANG
    /// that is set and not empty decides, as the C library chooses. No locale at all is English.
    /// </summary>
    public static string Language(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        foreach (string variable in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            if (environment(variable) is { Length: > 0 } locale)
            {
                return LanguageOf(locale);
            }
        }
        return "English";
    }

    /// <summary>
    /// The language of a locale such as "de_DE.UTF-8", "tr_TR", "zh_TW.Big5" or "sr_RS@latin";
    /// <see cref="Unknown"/> for a language not known here.
    /// </summary>
    public static string LanguageOf(string locale)
    {
        ArgumentNullException.ThrowIfNull(locale);
        string name = locale;
        int cut = name.IndexOfAny(['.', '@']);
        if (cut >= 0)
        {
            name = name[..cut];
        }
        string[] parts = name.Split('_', '-');
        if (!s_languages.TryGetValue(parts[0], out string? language))
        {
            return Unknown;
        }
        return language == "Chinese" && parts.Skip(1).Any(s_traditional.Contains) ? "ChineseTraditional" : language;
    }

    /// <summary>
    /// A language given by hand: a language name in any case ("german" is "German"), or else a
    /// locale. A text that is neither is kept as it is, so whoever checks it can name it.
    /// </summary>
    public static string Named(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        string trimmed = text.Trim();
        foreach (string language in s_languages.Values.Append("ChineseTraditional"))
        {
            if (string.Equals(language, trimmed, StringComparison.OrdinalIgnoreCase))
            {
                return language;
            }
        }
        string fromLocale = LanguageOf(trimmed);
        return fromLocale == Unknown ? trimmed : fromLocale;
    }
}

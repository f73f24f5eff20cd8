/*
 * Turns the device's language into one the game offers, and supplies the list that
 * LocalizationSettings checks a chosen or stored language against. GetSystemLanguage needs two
 * hits, an entry in SystemMap and a place in SupportedList: a device reporting "German" gets
 * German, while "Japanese" has no entry and gets English, the first in the list. A language added
 * to SupportedList alone can therefore be chosen by the player but is not picked up from the
 * device.
 */
namespace VornFramework;

/// <summary>The languages the framework knows, their culture codes and text tables, and those this game offers.</summary>
public static class SupportedLanguages
{
    /// <summary>
    /// These texts are also what LocalizationSettings writes to the preference store. Changing one
    /// makes a choice saved under the old text fail the exact, case-sensitive list check, so the
    /// device language is used instead.
    /// </summary>
    public const string English = "English";
    public const string Chinese = "Chinese";
    public const string ChineseTraditional = "ChineseTraditional";
    public const string Dutch = "Dutch";
    public const string German = "German";
    public const string French = "French";
    public const string Indonesian = "Indonesian";
    public const string Italian = "Italian";
    public const string Japanese = "Japanese";
    public const string Korean = "Korean";
    public const string Norwegian = "Norwegian";
    public const string Polish = "Polish";
    public const string Portuguese = "Portuguese";
    public const string Russian = "Russian";
    public const string Spanish = "Spanish";
    public const string Swedish = "Swedish";
    public const string Thai = "Thai";
    public const string Turkish = "Turkish";
    public const string Vietnamese = "Vietnamese";

    /// <summary>
    /// Has an entry for each language constant above, offered or not.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageCodeMap = new Dictionary<string, string>
    {
        [English] = "en-US",
        [Chinese] = "zh-CN",
        [ChineseTraditional] = "zh-TW",
        [Dutch] = "nl-NL",
        [German] = "de-DE",
        [French] = "fr-FR",
        [Indonesian] = "id-ID",
        [Italian] = "it-IT",
        [Japanese] = "ja-JP",
        [Korean] = "ko-KR",
        [Norwegian] = "no-NO",
        [Polish] = "pl-PL",
        [Portuguese] = "pt-PT",
        [Russian] = "ru-RU",
        [Spanish] = "es-ES",
        [Swedish] = "sv-SE",
        [Turkish] = "tr-TR",
        [Thai] = "th-TH",
        [Vietnamese] = "vi-VN",
    };

    /// <summary>
    /// Covers the five offered languages plus the two Chinese ones; indexing it with another, such
    /// as Dutch, throws KeyNotFoundException.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> LanguageConfigNameMap = new Dictionary<string, string>
    {
        [English] = "LangEN",
        [Chinese] = "LangCN",
        [ChineseTraditional] = "LangTW",
        [German] = "LangDE",
        [French] = "LangFR",
        [Italian] = "LangIT",
        [Turkish] = "LangTR",
    };

    /// <summary>The languages this game offers; the first is the fallback.</summary>
    public static readonly IReadOnlyList<string> SupportedList = [English, German, French, Italian, Turkish];

    /// <summary>
    /// Holds the same five names as SupportedList, not every constant above. It is a separate list,
    /// so a change to one does not reach the other.
    /// </summary>
    public static readonly IReadOnlyList<string> All = [English, German, French, Italian, Turkish];

    /// <summary>Device language → language name, for the device languages this game maps.</summary>
    public static readonly IReadOnlyDictionary<string, string> SystemMap = new Dictionary<string, string>
    {
        ["English"] = English,
        ["German"] = German,
        ["French"] = French,
        ["Italian"] = Italian,
        ["Turkish"] = Turkish,
    };

    /// <summary>The device language when this game offers it, else the fallback language.</summary>
    public static string GetSystemLanguage() =>
        SystemMap.TryGetValue(VornEngine.App.AppInfo.SystemLanguage, out string? name) && SupportedList.Contains(name)
            ? name
            : SupportedList[0];
}

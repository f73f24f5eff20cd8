using VornEngine.IO;

namespace VornFramework;

/// <summary>The current language: chosen by the player and kept in the preference store, else the device language.</summary>
public static class LocalizationSettings
{
    private const string s_currentLanguageKey = "Localization.CurrentLanguage";
    private static readonly IVornLogger s_logger = VornLogger.GetLogger("LocalizationSettings").WithPrefixVornTag();
    private static string s_currentLanguage = "";

    public static string CurrentLanguage
    {
        get
        {
            if (string.IsNullOrEmpty(s_currentLanguage))
            {
                string stored = PreferenceStore.GetString(s_currentLanguageKey, "");
                s_currentLanguage = stored.Length > 0 && SupportedLanguages.SupportedList.Contains(stored)
                    ? stored
                    : SupportedLanguages.GetSystemLanguage();
            }
            return s_currentLanguage;
        }
        set
        {
            if (string.IsNullOrEmpty(value))
            {
                PreferenceStore.DeleteKey(s_currentLanguageKey);
                s_currentLanguage = SupportedLanguages.GetSystemLanguage();
                return;
            }
            if (!SupportedLanguages.SupportedList.Contains(value))
            {
                s_logger.Warn("Unsupported language: " + value);
                return;
            }
            PreferenceStore.SetString(s_currentLanguageKey, value);
            s_currentLanguage = value;
        }
    }

    /// <summary>Forgets the cached language so the next read consults the store again (a new engine run).</summary>
    internal static void ResetCache() => s_currentLanguage = "";
}

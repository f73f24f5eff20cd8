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
                s_currentLanguage = StoredOrDeviceLanguage();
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
                s_logger.Warn(LocalizationMessages.UnsupportedLanguage + value);
                return;
            }
            PreferenceStore.SetString(s_currentLanguageKey, value);
            s_currentLanguage = value;
        }
    }

    private static string StoredOrDeviceLanguage()
    {
        string stored = PreferenceStore.GetString(s_currentLanguageKey, "");
        if (stored.Length > 0 && SupportedLanguages.SupportedList.Contains(stored))
        {
            return stored;
        }
        // A language chosen under a version that offered it stays stored: a later version may offer it again.
        if (stored.Length > 0)
        {
            s_logger.Warn(LocalizationMessages.UnsupportedLanguage + stored);
        }
        string language = SupportedLanguages.GetSystemLanguage();
        string device = VornEngine.App.AppInfo.SystemLanguage;
        if (device != language)
        {
            s_logger.Info(LocalizationMessages.DeviceLanguageNotOffered(device, language));
        }
        return language;
    }

    /// <summary>Forgets the cached language so the next read consults the store again (a new engine run).</summary>
    internal static void ResetState() => s_currentLanguage = "";
}

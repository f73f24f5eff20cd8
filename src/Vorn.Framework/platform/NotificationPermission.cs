using VornEngine.IO;

namespace VornFramework;

/// <summary>
/// The player's one answer to whether the game may show notifications, kept in the preference
/// store: absent until asked, then allowed or denied for good.
/// </summary>
public static class NotificationPermission
{
    public const string PrefsKey = "LocalNotification.Permission";

    private const int Denied = 0;
    private const int Allowed = 1;

    /// <summary>Whether the player has answered already.</summary>
    public static bool WasAsked => PreferenceStore.HasKey(PrefsKey);

    public static bool IsAllowed => PreferenceStore.GetInt(PrefsKey, Denied) == Allowed;

    /// <summary>Keeps the answer and writes the store at once, so a crash cannot make the game ask again.</summary>
    public static void Answer(bool allowed)
    {
        PreferenceStore.SetInt(PrefsKey, allowed ? Allowed : Denied);
        PreferenceStore.Save();
    }
}

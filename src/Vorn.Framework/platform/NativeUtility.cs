using VornEngine.Device;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The scripts' door to the phone's own services. Forwards to the installed platform
/// implementation; without one every call answers with a plain fallback and logs nothing.
/// </summary>
public static class NativeUtility
{
    public static readonly DateTime Jan1St1970 = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    /// <summary>The system version reported without a platform implementation.</summary>
    public const string FallbackSystemVersion = "1";

    private static INativeUtility? s_native;
    private static string s_clipboardText = "";

    /// <summary>The installed platform implementation, or null for the fallbacks.</summary>
    public static INativeUtility? Native => s_native;

    /// <summary>Installs the platform implementation; null goes back to the fallbacks.</summary>
    public static void Install(INativeUtility? native) => s_native = native;

    public static void CopyTextToClipboard(string text)
    {
        if (s_native is not null)
        {
            s_native.CopyTextToClipboard(text);
            return;
        }
        s_clipboardText = text ?? "";
        Clipboard.Text = s_clipboardText;
    }

    public static string GetTextFromClipboard() => s_native is not null ? s_native.GetTextFromClipboard() : s_clipboardText;

    public static bool IsAppInstalled(string appName) => s_native is not null && s_native.IsAppInstalled(appName);

    public static bool IsNotificationsEnabled() => s_native is not null && s_native.IsNotificationsEnabled();

    public static void OpenAppSettings() => s_native?.OpenAppSettings();

    public static void ToStore(string appId) => s_native?.ToStore(appId);

    public static double GetSystemUptime() =>
        s_native is not null ? s_native.GetSystemUptime() : (DateTime.UtcNow - Jan1St1970).TotalMilliseconds;

    public static void Vibrate(long[] timings, long[] amplitudes, long repeat, int mode) =>
        s_native?.Vibrate(timings, amplitudes, repeat, mode);

    public static void TerminateApp() => s_native?.TerminateApp();

    public static string GetSystemVersion() => s_native is not null ? s_native.GetSystemVersion() : FallbackSystemVersion;

    /// <summary>The vendor identifier exists only on iOS devices; here it is always empty.</summary>
    public static string GetIdfv() => "";

    public static string GetDeepLinkURL() => s_native?.GetDeepLinkURL() ?? "";

    /// <summary>Shows the platform's alert box; only with both a title and a message.</summary>
    public static void OnShowNativeAlertView(string title, string message, string confirmTitle, string cancelTitle,
        LuaFunction? confirmFunction, LuaFunction? cancelFunction)
    {
        if (s_native is not null && !string.IsNullOrEmpty(title) && !string.IsNullOrEmpty(message))
        {
            s_native.OnShowNativeAlertView(title, message, confirmTitle, cancelTitle, confirmFunction, cancelFunction);
        }
    }

    public static void OnAlertViewClickedConfirmButton(string param) => s_native?.OnAlertViewClickedConfirmButton(param);

    public static void OnAlertViewClickedCancelButton(string param) => s_native?.OnAlertViewClickedCancelButton(param);

    /// <summary>Forgets the implementation and the remembered text, as a fresh process has them.</summary>
    internal static void Reset()
    {
        s_native = null;
        s_clipboardText = "";
    }
}

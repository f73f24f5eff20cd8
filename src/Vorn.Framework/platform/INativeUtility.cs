using VornEngine.Lua;

namespace VornFramework;

/// <summary>A platform's native services behind <see cref="NativeUtility"/>.</summary>
public interface INativeUtility
{
    bool IsAppInstalled(string appName);

    bool IsNotificationsEnabled();

    void OpenAppSettings();

    void ToStore(string appId);

    void CopyTextToClipboard(string text);

    string GetTextFromClipboard();

    /// <summary>Milliseconds since the system started.</summary>
    double GetSystemUptime();

    void Vibrate(long[] timings, long[] amplitudes, long repeat, int mode);

    void TerminateApp();

    string GetSystemVersion();

    /// <summary>The link the app was opened with, or null when there is none.</summary>
    string? GetDeepLinkURL();

    void OnShowNativeAlertView(string title, string message, string confirmTitle, string cancelTitle,
        LuaFunction? confirmFunction, LuaFunction? cancelFunction);

    void OnAlertViewClickedConfirmButton(string param);

    void OnAlertViewClickedCancelButton(string param);
}

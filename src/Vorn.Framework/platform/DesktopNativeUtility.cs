using VornEngine.App;
using VornEngine.Device;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The desktop player's stand-in for the phone's native plugin: the clipboard is the engine's copy
/// buffer, the uptime is the host's, the system version is the device profile's. What only a
/// phone can do (settings, vibration, deep links) is logged and answered as if no plugin were
/// there. The store page is opened by the store front when one is given, and notifications count
/// as enabled once the player allowed them. An alert box is logged and drawn as a simple panel whose OK button only closes it:
/// like a game without the plugin, the scripts' button functions are never called.
/// </summary>
public sealed class DesktopNativeUtility : INativeUtility
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<DesktopNativeUtility>().WithPrefixVornTag();

    private readonly IStoreFront? _store;

    public DesktopNativeUtility(IStoreFront? store = null)
    {
        _store = store;
    }

    public bool IsAppInstalled(string appName)
    {
        s_logger.Info(["IsAppInstalled(", appName, "): no apps to look for on the desktop"]);
        return false;
    }

    public bool IsNotificationsEnabled() => NotificationPermission.IsAllowed;

    public void OpenAppSettings() => s_logger.Info("OpenAppSettings: the desktop has no app settings page");

    public void ToStore(string appId)
    {
        if (_store is null)
        {
            s_logger.Info(["ToStore(", appId, "): the desktop has no store page"]);
            return;
        }
        _store.ToStore(appId);
    }

    public void CopyTextToClipboard(string text) => Clipboard.Text = text ?? "";

    public string GetTextFromClipboard() => Clipboard.Text;

    public double GetSystemUptime() => Environment.TickCount64;

    public void Vibrate(long[] timings, long[] amplitudes, long repeat, int mode) =>
        s_logger.Info(["Vibrate: ", timings?.Length ?? 0, " steps; the desktop does not vibrate"]);

    /// <summary>Ends the game the way closing the window does, so quit callbacks and the preference store still run.</summary>
    public void TerminateApp()
    {
        s_logger.Info("TerminateApp: quitting");
        AppInfo.Quit();
    }

    public string GetSystemVersion() => AppInfo.SystemVersion;

    public string? GetDeepLinkURL()
    {
        s_logger.Info("GetDeepLinkURL: the desktop player is never opened by a link");
        return null;
    }

    public void OnShowNativeAlertView(string title, string message, string confirmTitle, string cancelTitle,
        LuaFunction? confirmFunction, LuaFunction? cancelFunction)
    {
        s_logger.Info(["Native alert \"", title, "\": ", message, " [", confirmTitle, "] [", cancelTitle, "]"]);
        DesktopAlertPanel.Show(title, message);
    }

    // The desktop's alert box keeps no functions, so no button answer ever has one to go to.
    public void OnAlertViewClickedConfirmButton(string param)
    {
    }

    public void OnAlertViewClickedCancelButton(string param)
    {
    }
}

using VornEngine;
using VornEngine.App;
using VornFramework;

namespace VornPlayer;

/// <summary>
/// The desktop's counterparts of the phone's platform services, installed for one run: the native
/// utility, the store front (web pages through the desktop's opener) and the notification centre
/// (the session bus's notification service). Disposing takes them all out again.
/// </summary>
internal sealed class DesktopPlatform : IDisposable
{
    private readonly DesktopNotificationCenter _notifications;

    private DesktopPlatform(DesktopNotificationCenter notifications)
    {
        _notifications = notifications;
    }

    /// <param name="bringForward">Raises the game's window after a click on one of its notifications; null headless.</param>
    public static DesktopPlatform Install(Engine engine, Action? bringForward)
    {
        GameSettings settings = GameSettings.Instance;
        var store = new DesktopStore(settings.StoreUrl, settings.ReviewUrl, new DesktopOpener());
        NativeUtility.Install(new DesktopNativeUtility(store));
        ReviewUtility.Install(store);
        var notifications = new DesktopNotificationCenter(NotificationSchedule.Open(AppInfo.PersistentDataPath),
            new FreedesktopNotifications(), engine.Post, bringForward: bringForward);
        LocalNotificationComponent.Install(notifications);
        return new DesktopPlatform(notifications);
    }

    public void Dispose()
    {
        LocalNotificationComponent.Install(null);
        ReviewUtility.Install(null);
        NativeUtility.Install(null);
        _notifications.Dispose();
    }
}

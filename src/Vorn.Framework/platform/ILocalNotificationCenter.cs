using System.Collections;

namespace VornFramework;

/// <summary>The platform's notification centre behind <see cref="LocalNotificationComponent"/>.</summary>
public interface ILocalNotificationCenter
{
    /// <summary>Schedules the notification for its date; answers its id at the centre, or 0 when it was refused.</summary>
    int SendNotification(LocalNotification notification);

    /// <summary>Forgets every scheduled notification and takes the shown ones off the screen.</summary>
    void CancelAllNotifications();

    /// <summary>The notification that was last opened by the player, or null.</summary>
    LocalNotification? GetLastNotification();

    /// <summary>
    /// A frame routine that asks for permission to show notifications and calls
    /// <paramref name="completion"/> with whether it was granted, the error text and the device token.
    /// </summary>
    IEnumerator RequestAuthorizationDialog(Action<bool, string, string> completion);

    /// <summary>Whether the player was asked for permission already.</summary>
    bool IsAuthorizationAlertShowed();

    /// <summary>Called on the main thread when the player opened one of the shown notifications.</summary>
    Action<LocalNotification>? ReceivedNotification { get; set; }
}

namespace VornFramework;

/// <summary>A notification the desktop's centre was handed: when it is due, and its id on the screen once shown.</summary>
public sealed class ScheduledNotification
{
    internal ScheduledNotification(int id, LocalNotification notification, uint shownId)
    {
        Id = id;
        Notification = notification;
        ShownId = shownId;
    }

    /// <summary>The centre's own number for it, as <see cref="ILocalNotificationCenter.SendNotification"/> answered.</summary>
    public int Id { get; }

    public LocalNotification Notification { get; }

    /// <summary>The notification service's id while it is on the screen; 0 before it was shown.</summary>
    public uint ShownId { get; internal set; }

    /// <summary>Whether its instant has come at <paramref name="nowUtc"/>.</summary>
    public bool IsDueAt(DateTime nowUtc) => Notification.Date <= nowUtc;
}

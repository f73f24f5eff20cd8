using System.Collections;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// The desktop's notification centre. What it is handed goes into the schedule of the persistent
/// folder and, when due, to the desktop's notification service; the player's click on one is kept
/// as the last notification and brings the game's window forward. Every call to the service runs
/// off the main thread, and every answer is brought back to it through the post function before it
/// touches the schedule, the game or the window.
/// </summary>
public sealed class DesktopNotificationCenter : ILocalNotificationCenter, IDisposable
{
    public const string DeniedMessage = "the player did not allow notifications";
    public const string UnansweredMessage = "the permission question was closed without an answer";
    public const string NoServicePrefix = "no desktop notification service: ";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<DesktopNotificationCenter>().WithPrefixVornTag();

    private readonly NotificationSchedule _schedule;
    private readonly INotificationService _service;
    private readonly Action<Action> _post;
    private readonly TimeProvider _clock;
    private readonly Action? _bringForward;
    private readonly Dictionary<ScheduledNotification, ITimer> _timers = [];
    private bool _disposed;

    /// <param name="post">Runs an action on the main thread later; called from any thread.</param>
    /// <param name="bringForward">Raises the game's window; called on the main thread after a click.</param>
    public DesktopNotificationCenter(NotificationSchedule schedule, INotificationService service, Action<Action> post,
        TimeProvider? clock = null, Action? bringForward = null)
    {
        _schedule = schedule;
        _service = service;
        _post = post;
        _clock = clock ?? TimeProvider.System;
        _bringForward = bringForward;
        _service.ActionInvoked += OnActionInvoked;
    }

    public Action<LocalNotification>? ReceivedNotification { get; set; }

    /// <summary>The service that shows the notifications.</summary>
    public INotificationService Service => _service;

    public int SendNotification(LocalNotification notification)
    {
        if (!NotificationPermission.IsAllowed)
        {
            s_logger.Warn(["The notification \"", notification.Name, "\" is not scheduled: ", DeniedMessage]);
            return 0;
        }
        if (_schedule.Find(notification.Name) is { } replaced)
        {
            Disarm(replaced);
        }
        ScheduledNotification? entry = _schedule.Put(notification);
        if (entry is null)
        {
            s_logger.Error(["The notification \"", notification.Name, "\" is not scheduled: the schedule already holds ",
                NotificationSchedule.MaxEntries, " notifications"]);
            return 0;
        }
        _schedule.Save();
        Arm(entry);
        return entry.Id;
    }

    public void CancelAllNotifications()
    {
        foreach (ITimer timer in _timers.Values)
        {
            timer.Dispose();
        }
        _timers.Clear();
        if (_schedule.Entries.Count == 0)
        {
            return;
        }
        List<uint> shown = _schedule.Clear();
        _schedule.Save();
        foreach (uint id in shown)
        {
            Close(id);
        }
    }

    public LocalNotification? GetLastNotification() => _schedule.Last;

    public bool IsAuthorizationAlertShowed() => NotificationPermission.WasAsked;

    public IEnumerator RequestAuthorizationDialog(Action<bool, string, string> completion)
    {
        if (!NotificationPermission.WasAsked)
        {
            bool? answer = null;
            DesktopPermissionPanel panel = DesktopPermissionPanel.Show(allowed => answer = allowed);
            while (answer is null && EngineObject.IsAlive(panel))
            {
                yield return null;
            }
            if (answer is not bool allowed)
            {
                completion(false, UnansweredMessage, "");
                yield break;
            }
            NotificationPermission.Answer(allowed);
            s_logger.Info(["The player ", allowed ? "allowed" : "denied", " notifications"]);
        }
        if (!NotificationPermission.IsAllowed)
        {
            completion(false, DeniedMessage, "");
            yield break;
        }
        Task<string> probe = Task.Run(_service.GetServerInformationAsync);
        while (!probe.IsCompleted)
        {
            yield return null;
        }
        if (probe.IsCompletedSuccessfully)
        {
            s_logger.Info(["Notifications are shown by ", probe.Result]);
            // A desktop has no push service, so there is no device token to hand out.
            completion(true, "", "");
        }
        else
        {
            completion(false, NoServicePrefix + Reason(probe.Exception), "");
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        foreach (ITimer timer in _timers.Values)
        {
            timer.Dispose();
        }
        _timers.Clear();
        _service.ActionInvoked -= OnActionInvoked;
        _service.Dispose();
    }

    private static string Reason(Exception? error) =>
        (error is AggregateException aggregate ? aggregate.InnerException : error)?.Message ?? "unknown";

    private void Arm(ScheduledNotification entry)
    {
        TimeSpan delay = entry.Notification.Date - _clock.GetUtcNow().UtcDateTime;
        _timers[entry] = _clock.CreateTimer(_ => _post(() => Fire(entry)), null,
            delay < TimeSpan.Zero ? TimeSpan.Zero : delay, Timeout.InfiniteTimeSpan);
    }

    // A timer counts elapsed time, the due instant is on the wall clock: if the clock was set back
    // meanwhile the entry is not due yet and waits for the rest.
    private void Fire(ScheduledNotification entry)
    {
        if (_disposed || !_timers.ContainsKey(entry))
        {
            return;
        }
        if (!entry.IsDueAt(_clock.GetUtcNow().UtcDateTime))
        {
            Disarm(entry);
            Arm(entry);
            return;
        }
        uint replaces = entry.ShownId;
        LocalNotification shown = entry.Notification;
        Task.Run(() => _service.NotifyAsync(replaces, shown.Title, shown.Message))
            .ContinueWith(done => _post(() => Shown(entry, done)), TaskScheduler.Default);
    }

    private void Disarm(ScheduledNotification entry)
    {
        if (_timers.Remove(entry, out ITimer? timer))
        {
            timer.Dispose();
        }
    }

    private void Shown(ScheduledNotification entry, Task<uint> notify)
    {
        if (_disposed)
        {
            return;
        }
        Disarm(entry);
        if (!notify.IsCompletedSuccessfully)
        {
            s_logger.Error(["The notification \"", entry.Notification.Name, "\" could not be shown: ", Reason(notify.Exception)]);
            return;
        }
        uint id = notify.Result;
        if (!_schedule.Contains(entry))
        {
            // Cancelled or replaced while the service was showing it: it must not stay on the screen.
            Close(id);
            return;
        }
        entry.ShownId = id;
        _schedule.Save();
        s_logger.Info(["Showing the notification \"", entry.Notification.Name, "\" as ", id]);
    }

    private void Close(uint id) =>
        Task.Run(() => _service.CloseAsync(id)).ContinueWith(done =>
        {
            if (!done.IsCompletedSuccessfully)
            {
                string reason = Reason(done.Exception);
                _post(() => s_logger.Error(["The notification ", id, " could not be closed: ", reason]));
            }
        }, TaskScheduler.Default);

    private void OnActionInvoked(uint id, string key)
    {
        if (key == FreedesktopNotifications.DefaultAction)
        {
            _post(() => Opened(id));
        }
    }

    private void Opened(uint id)
    {
        if (_disposed || _schedule.FindShown(id) is not { } entry)
        {
            return;
        }
        _schedule.Last = entry.Notification.Clone();
        _schedule.Save();
        s_logger.Info(["The player opened the notification \"", entry.Notification.Name, "\""]);
        ReceivedNotification?.Invoke(_schedule.Last);
        _bringForward?.Invoke();
    }
}

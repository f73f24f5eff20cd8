using System.Globalization;
using VornEngine.Lua;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Keeps the scripts' reminders by name and hands those still ahead to the platform's notification
/// centre whenever the game goes to the background (quitting included); coming back cancels them
/// all there, so reminders only appear while the game is out of sight.
/// </summary>
public sealed class LocalNotificationComponent : FrameworkComponent<LocalNotificationComponent>
{
    public const string NoCenterMessage = "No notification center on curr platform";
    public const string AuthorizationSucceededPrefix = "Request notification authorization succeed, deviceToken: ";
    public const string AuthorizationFailedPrefix = "Request notification authorization failed, error msg: ";
    public const string ReceivedMessage = "Notification received.";

    /// <summary>What a script is told when it asks whether permission was asked on a platform without a centre.</summary>
    public const string NoCenterAlertError = "IsAuthorizationAlertShowed: there is no notification center on this platform";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<LocalNotificationComponent>().WithPrefixVornTag();

    private static ILocalNotificationCenter? s_notificationCenter;

    private readonly Dictionary<string, LocalNotification> _notificationDict = new(StringComparer.Ordinal);

    /// <summary>The installed centre, or null where the platform has none.</summary>
    public static ILocalNotificationCenter? NotificationCenter => s_notificationCenter;

    /// <summary>The wall clock that dates and due checks read; tests put a fake one here.</summary>
    internal static TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The reminders by name, for tests.</summary>
    internal IReadOnlyDictionary<string, LocalNotification> Notifications => _notificationDict;

    /// <summary>Installs the platform's centre before the component is made; null removes it.</summary>
    public static void Install(ILocalNotificationCenter? center) => s_notificationCenter = center;

    internal static void ResetState()
    {
        s_notificationCenter = null;
        Clock = TimeProvider.System;
    }

    /// <summary>Creates or replaces the reminder of that name, due <paramref name="delay"/> seconds from now.</summary>
    public void AddNotification(string name, string title, string message, int delay, Color titleColor, string data)
    {
        name ??= "";
        if (!_notificationDict.TryGetValue(name, out LocalNotification? notification))
        {
            notification = new LocalNotification();
            _notificationDict[name] = notification;
        }
        notification.Name = name;
        notification.Title = title ?? "";
        notification.Message = message ?? "";
        notification.Date = Clock.GetUtcNow().UtcDateTime.AddSeconds(delay);
        notification.TitleColor = titleColor;
        notification.StringData = data ?? "";
    }

    public void RemoveNotification(string name) => _notificationDict.Remove(name ?? "");

    /// <summary>A new script table of the notification the player last opened, or null.</summary>
    public LuaTable? GetLastNotification()
    {
        LocalNotification? last = s_notificationCenter?.GetLastNotification();
        if (last is null)
        {
            return null;
        }
        LuaManager manager = LuaManager.Instance ?? throw new InvalidOperationException("GetLastNotification: the Lua manager does not exist yet");
        LuaTable table = manager.NewTable();
        table.Set("name", last.Name);
        table.Set("title", last.Title);
        table.Set("message", last.Message);
        foreach ((string key, string value) in last.Data)
        {
            s_logger.Info(["LocalNotification data: Key[", key, "]-Value[", value, "]"]);
            table.Set(key, value);
        }
        return table;
    }

    public bool IsAuthorizationAlertShowed() =>
        s_notificationCenter?.IsAuthorizationAlertShowed() ?? throw new InvalidOperationException(NoCenterAlertError);

    /// <summary>Asks for permission; <paramref name="function"/> gets whether it was granted and a text that says why.</summary>
    public void RequestAuthorizationDialog(LuaFunction? function)
    {
        if (s_notificationCenter is null)
        {
            LuaFunctionHelper.Call(function, false, NoCenterMessage);
            return;
        }
        StartRoutine(s_notificationCenter.RequestAuthorizationDialog((granted, error, token) =>
        {
            if (granted)
            {
                LuaFunctionHelper.Call(function, true, AuthorizationSucceededPrefix + token);
            }
            else
            {
                LuaFunctionHelper.Call(function, false, AuthorizationFailedPrefix + error);
            }
        }));
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        if (s_notificationCenter is not null)
        {
            s_notificationCenter.CancelAllNotifications();
            s_notificationCenter.ReceivedNotification = OnReceivedCallback;
        }
        s_logger.Info(["Now: ", Clock.GetLocalNow().ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)]);
    }

    protected override void OnPause(bool paused)
    {
        if (paused)
        {
            HandToCenter();
        }
        else
        {
            s_notificationCenter?.CancelAllNotifications();
        }
    }

    // A phone keeps showing reminders after the game was closed, so closing counts as leaving it.
    protected override void OnQuit() => HandToCenter();

    private static void OnReceivedCallback(LocalNotification notification) => s_logger.Info(ReceivedMessage);

    private void HandToCenter()
    {
        DateTime now = Clock.GetUtcNow().UtcDateTime;
        List<string>? passed = null;
        foreach (LocalNotification notification in _notificationDict.Values)
        {
            if (notification.Date > now)
            {
                s_notificationCenter?.SendNotification(notification);
            }
            else
            {
                (passed ??= []).Add(notification.Name);
            }
        }
        if (passed is not null)
        {
            foreach (string name in passed)
            {
                _notificationDict.Remove(name);
            }
        }
    }
}

/*
 * Binds the notification component for scripts, which reach it through the static Instance and
 * then add, remove or query notifications and ask for authorization.
 */
using VornEngine.Lua;
using VornEngine.Values;

namespace VornFramework;

/// <summary>The script face of <see cref="LocalNotificationComponent"/>.</summary>
internal static class LocalNotificationComponentLua
{
    /// <summary>
    /// Instance is read through a lambda on each access, so this table holds no reference to the
    /// component. AddNotification passes its arguments by position, and name, title and message are
    /// all strings, so a swapped pair would convert without complaint. RequestAuthorizationDialog
    /// accepts nil for its function.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "LocalNotificationComponent", typeof(LocalNotificationComponent))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => LocalNotificationComponent.Instance),
        },
        Methods =
        {
            ["AddNotification"] = LuaBind.Method((LocalNotificationComponent c, string name, string title, string message, int delay, Color titleColor, string data) =>
                c.AddNotification(name, title, message, delay, titleColor, data)),
            ["RemoveNotification"] = LuaBind.Method((LocalNotificationComponent c, string name) => c.RemoveNotification(name)),
            ["GetLastNotification"] = LuaBind.Method((LocalNotificationComponent c) => c.GetLastNotification()),
            ["IsAuthorizationAlertShowed"] = LuaBind.Method((LocalNotificationComponent c) => c.IsAuthorizationAlertShowed()),
            ["RequestAuthorizationDialog"] = LuaBind.CallsScripts(LuaBind.Method((LocalNotificationComponent c, LuaFunction? function) =>
                c.RequestAuthorizationDialog(function))),
        },
    };
}

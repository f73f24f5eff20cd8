/*
 * Describes the Lua class VornEngine.AppInfo, which has functions and properties on the class
 * itself and none on instances. Reads go through getter lambdas to the C# AppInfo, and there are
 * no setters, so Quit is the one entry here that acts on the application.
 */
using VornEngine.App;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="AppInfo"/>. The platform and reachability read as numbers; compare
/// them with <c>VornEngine.RuntimePlatform</c> and <c>VornEngine.InternetReachability</c>.
/// </summary>
internal static class AppInfoLua
{
    /// <summary>
    /// The getters are lambdas so that AppInfo is asked at each read. Passing a value instead would
    /// freeze isPaused or internetReachability at what it was when this initializer ran.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "AppInfo", typeof(AppInfo))
    {
        StaticOnly = true,
        Functions =
        {
            ["Quit"] = LuaBind.Function(AppInfo.Quit),
        },
        StaticProperties =
        {
            ["packageDataPath"] = LuaBind.StaticGetter(() => AppInfo.PackageDataPath),
            ["persistentDataPath"] = LuaBind.StaticGetter(() => AppInfo.PersistentDataPath),
            ["gameFolder"] = LuaBind.StaticGetter(() => AppInfo.GameFolder),
            ["platform"] = LuaBind.StaticGetter(() => AppInfo.Platform),
            ["isEditor"] = LuaBind.StaticGetter(() => AppInfo.IsEditor),
            ["version"] = LuaBind.StaticGetter(() => AppInfo.Version),
            ["systemLanguage"] = LuaBind.StaticGetter(() => AppInfo.SystemLanguage),
            ["deviceModel"] = LuaBind.StaticGetter(() => AppInfo.DeviceModel),
            ["operatingSystem"] = LuaBind.StaticGetter(() => AppInfo.OperatingSystem),
            ["systemVersion"] = LuaBind.StaticGetter(() => AppInfo.SystemVersion),
            ["internetReachability"] = LuaBind.StaticGetter(() => AppInfo.InternetReachability),
            ["isPaused"] = LuaBind.StaticGetter(() => AppInfo.IsPaused),
            ["isFocused"] = LuaBind.StaticGetter(() => AppInfo.IsFocused),
        },
    };
}

/*
 * Builds the table of functions through which scripts reach NativeUtility: the clipboard, app
 * checks and settings, the store, vibration, system facts and a native alert box. Each entry hands
 * its arguments to a static method of NativeUtility and returns what that gives, so no state is
 * kept here. For the alert box, OnShowNativeAlertView takes the texts with two optional Lua
 * functions, and the two clicked-button entries take a string parameter.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="NativeUtility"/>: a plain table of functions. The alert box's
/// button functions cross as Lua function handles; vibration timings as tables of numbers.
/// </summary>
internal static class NativeUtilityLua
{
    /// <summary>
    /// The keys are the names scripts call, so renaming one breaks those scripts, while a C# method
    /// may be renamed as long as its entry follows. Only the two alert click entries are wrapped in
    /// CallsScripts, as they are the ones that can run the Lua functions given to the alert box.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "NativeUtility", typeof(NativeUtility))
    {
        StaticOnly = true,
        Functions =
        {
            ["CopyTextToClipboard"] = LuaBind.Function((string text) => NativeUtility.CopyTextToClipboard(text)),
            ["GetTextFromClipboard"] = LuaBind.Function(NativeUtility.GetTextFromClipboard),
            ["IsAppInstalled"] = LuaBind.Function((string appName) => NativeUtility.IsAppInstalled(appName)),
            ["IsNotificationsEnabled"] = LuaBind.Function(NativeUtility.IsNotificationsEnabled),
            ["OpenAppSettings"] = LuaBind.Function(NativeUtility.OpenAppSettings),
            ["ToStore"] = LuaBind.Overloads(
                LuaBind.Function(() => NativeUtility.ToStore("")),
                LuaBind.Function((string appId) => NativeUtility.ToStore(appId))),
            ["GetSystemUptime"] = LuaBind.Function(NativeUtility.GetSystemUptime),
            ["Vibrate"] = LuaBind.Function((long[] timings, long[] amplitudes, long repeat, int mode) =>
                NativeUtility.Vibrate(timings, amplitudes, repeat, mode)),
            ["TerminateApp"] = LuaBind.Function(NativeUtility.TerminateApp),
            ["GetSystemVersion"] = LuaBind.Function(NativeUtility.GetSystemVersion),
            ["GetIdfv"] = LuaBind.Function(NativeUtility.GetIdfv),
            ["GetDeepLinkURL"] = LuaBind.Function(NativeUtility.GetDeepLinkURL),
            ["OnShowNativeAlertView"] = LuaBind.Function(
                (string title, string message, string confirmTitle, string cancelTitle, LuaFunction? confirm, LuaFunction? cancel) =>
                    NativeUtility.OnShowNativeAlertView(title, message, confirmTitle, cancelTitle, confirm, cancel)),
            ["OnAlertViewClickedConfirmButton"] = LuaBind.CallsScripts(LuaBind.Function((string param) => NativeUtility.OnAlertViewClickedConfirmButton(param))),
            ["OnAlertViewClickedCancelButton"] = LuaBind.CallsScripts(LuaBind.Function((string param) => NativeUtility.OnAlertViewClickedCancelButton(param))),
        },
    };
}

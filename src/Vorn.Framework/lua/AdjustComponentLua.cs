/*
 * Exposes AdjustComponent to Lua as one static class descriptor. A script reads Instance to get
 * the service, then calls methods on that object, and each entry is a lambda that hands its typed
 * arguments on unchanged to the C# method of the same name. All state and behaviour stay in the
 * component, so what is fixed here is only the names and signatures that scripts see.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="AdjustComponent"/>. The five service callbacks are present for
/// completeness: the client calls them itself, and scripts are not meant to.
/// </summary>
internal static class AdjustComponentLua
{
    /// <summary>
    /// Instance is read through a lambda, so building this table does not touch the service; it is
    /// looked up when a script asks for it. The keys are what scripts call, so a C# rename needs
    /// only its lambda changed, while a changed key breaks scripts. RequestTrackingAuthorization is
    /// the one entry that takes a script function, declared nullable, and the one marked with
    /// CallsScripts.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "AdjustComponent", typeof(AdjustComponent))
    {
        StaticProperties =
        {
            ["Instance"] = LuaBind.StaticGetter(() => AdjustComponent.Instance),
        },
        Methods =
        {
            ["Initialize"] = LuaBind.Method((AdjustComponent a, string appToken, long secretId, long[] secretInfo) => a.Initialize(appToken, secretId, secretInfo)),
            ["TrackEvent"] = LuaBind.Method((AdjustComponent a, string eventToken) => a.TrackEvent(eventToken)),
            ["TrackRevenue"] = LuaBind.Method((AdjustComponent a, string eventToken, string currency, double amount) => a.TrackRevenue(eventToken, currency, amount)),
            ["SetUID"] = LuaBind.Method((AdjustComponent a, string uid) => a.SetUID(uid)),
            ["SetEnabled"] = LuaBind.Method((AdjustComponent a, bool enabled) => a.SetEnabled(enabled)),
            ["IsEnabled"] = LuaBind.Method((AdjustComponent a) => a.IsEnabled()),
            ["SetOfflineMode"] = LuaBind.Method((AdjustComponent a, bool offline) => a.SetOfflineMode(offline)),
            ["GetAdid"] = LuaBind.Method((AdjustComponent a) => a.GetAdid()),
            ["GetIdfa"] = LuaBind.Method((AdjustComponent a) => a.GetIdfa()),
            ["GetGoogleID"] = LuaBind.Method((AdjustComponent a) => a.GetGoogleID()),
            ["GetAppTrackingAuthorizationStatus"] = LuaBind.Method((AdjustComponent a) => a.GetAppTrackingAuthorizationStatus()),
            ["RequestTrackingAuthorization"] = LuaBind.CallsScripts(LuaBind.Method((AdjustComponent a, LuaFunction? function) => a.RequestTrackingAuthorization(function))),
            ["AttributionChangedCallback"] = LuaBind.Method((AdjustComponent a, AdjustAttribution attribution) => a.AttributionChangedCallback(attribution)),
            ["EventSuccessCallback"] = LuaBind.Method((AdjustComponent a, AdjustResponse response) => a.EventSuccessCallback(response)),
            ["EventFailureCallback"] = LuaBind.Method((AdjustComponent a, AdjustResponse response) => a.EventFailureCallback(response)),
            ["SessionSuccessCallback"] = LuaBind.Method((AdjustComponent a, AdjustResponse response) => a.SessionSuccessCallback(response)),
            ["SessionFailureCallback"] = LuaBind.Method((AdjustComponent a, AdjustResponse response) => a.SessionFailureCallback(response)),
        },
    };
}

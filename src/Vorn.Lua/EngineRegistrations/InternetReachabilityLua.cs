/*
 * Publishes the network reachability states to scripts as a table of integer constants.
 */
using VornEngine.App;

namespace VornEngine.Lua;

/// <summary>The members of <see cref="InternetReachability"/> as numbers, for comparing <c>AppInfo.internetReachability</c>.</summary>
internal static class InternetReachabilityLua
{
    /// <summary>
    /// The members are listed by hand, not gathered by LuaEnumClass.Of, so one added to the
    /// enumeration stays invisible to scripts until it gets a line here.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "InternetReachability", typeof(InternetReachability))
    {
        StaticOnly = true,
        Constants =
        {
            ["NotReachable"] = (int)InternetReachability.NotReachable,
            ["ReachableViaCarrierDataNetwork"] = (int)InternetReachability.ReachableViaCarrierDataNetwork,
            ["ReachableViaLocalAreaNetwork"] = (int)InternetReachability.ReachableViaLocalAreaNetwork,
        },
    };
}

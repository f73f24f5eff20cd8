/*
 * Publishes the static device and network queries of DeviceInfo as functions that take no
 * arguments and need no object.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="DeviceInfo"/>: a plain table of functions.</summary>
internal static class DeviceInfoLua
{
    /// <summary>
    /// StaticOnly goes with a table that has only Functions: no constructor, methods or properties.
    /// The queries take no arguments, so they are bound as method groups instead of lambdas, and
    /// the delegate type comes from each method's own signature.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "DeviceInfo", typeof(DeviceInfo))
    {
        StaticOnly = true,
        Functions =
        {
            ["GetDeviceUniqueIdentifier"] = LuaBind.Function(DeviceInfo.GetDeviceUniqueIdentifier),
            ["GetDeviceModel"] = LuaBind.Function(DeviceInfo.GetDeviceModel),
            ["GetPhoneOS"] = LuaBind.Function(DeviceInfo.GetPhoneOS),
            ["GetIpv4"] = LuaBind.Function(DeviceInfo.GetIpv4),
            ["GetIpv6"] = LuaBind.Function(DeviceInfo.GetIpv6),
            ["GetMacAddress"] = LuaBind.Function(DeviceInfo.GetMacAddress),
            ["GetDeviceType"] = LuaBind.Function(DeviceInfo.GetDeviceType),
            ["IsNetworkEnabled"] = LuaBind.Function(DeviceInfo.IsNetworkEnabled),
            ["IsWiFiNetworkEnabled"] = LuaBind.Function(DeviceInfo.IsWiFiNetworkEnabled),
            ["IsMobileNetworkEnabled"] = LuaBind.Function(DeviceInfo.IsMobileNetworkEnabled),
        },
    };
}

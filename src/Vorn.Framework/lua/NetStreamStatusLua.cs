/*
 * Gives scripts the NetStreamStatus values as named integers, plus IntToEnum for turning a number
 * into the enumeration.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="NetStreamStatus"/>: enumeration values cross as their numbers.</summary>
internal static class NetStreamStatusLua
{
    /// <summary>
    /// The constants are cast from the enumeration itself, so they follow it if its values change.
    /// IntToEnum is a plain cast: a number with no named status passes through without an error.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "NetStreamStatus", typeof(NetStreamStatus))
    {
        StaticOnly = true,
        Constants =
        {
            ["Idle"] = (int)NetStreamStatus.Idle,
            ["Connecting"] = (int)NetStreamStatus.Connecting,
            ["Connected"] = (int)NetStreamStatus.Connected,
            ["ConnectError"] = (int)NetStreamStatus.ConnectError,
        },
        Functions =
        {
            ["IntToEnum"] = LuaBind.Function((int value) => (NetStreamStatus)value),
        },
    };
}

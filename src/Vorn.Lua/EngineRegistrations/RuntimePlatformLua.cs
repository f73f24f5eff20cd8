/*
 * Publishes platform values to Lua as plain integers, so a script can compare them with the number
 * it reads at run time.
 */
using VornEngine.App;

namespace VornEngine.Lua;

/// <summary>The members of <see cref="RuntimePlatform"/> as numbers, for comparing <c>AppInfo.platform</c>.</summary>
internal static class RuntimePlatformLua
{
    /// <summary>
    /// The list is written by hand, so a member added to the enum stays unknown to scripts until it
    /// gets an entry here. The casts take the numbers from the enum itself, which keeps both sides
    /// equal if its values change.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "RuntimePlatform", typeof(RuntimePlatform))
    {
        StaticOnly = true,
        Constants =
        {
            ["Android"] = (int)RuntimePlatform.Android,
            ["IPhonePlayer"] = (int)RuntimePlatform.IPhonePlayer,
            ["WindowsPlayer"] = (int)RuntimePlatform.WindowsPlayer,
            ["OSXPlayer"] = (int)RuntimePlatform.OSXPlayer,
            ["LinuxPlayer"] = (int)RuntimePlatform.LinuxPlayer,
            ["WindowsEditor"] = (int)RuntimePlatform.WindowsEditor,
            ["OSXEditor"] = (int)RuntimePlatform.OSXEditor,
            ["LinuxEditor"] = (int)RuntimePlatform.LinuxEditor,
        },
    };
}

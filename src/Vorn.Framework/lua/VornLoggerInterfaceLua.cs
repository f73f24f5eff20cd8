/*
 * Gives Lua five logging functions, each passing one string to the VornLoggerInterface method of
 * the same name.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="VornLoggerInterface"/>: the scripts' logging functions.</summary>
internal static class VornLoggerInterfaceLua
{
    /// <summary>
    /// These sit under Functions, so scripts call them on the class with no instance, although New
    /// also allows creating one. Formatting must happen before the call, as only one string is
    /// taken.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VornLoggerInterface", typeof(VornLoggerInterface))
    {
        New = LuaBind.Overloads(LuaBind.Function(() => new VornLoggerInterface())),
        Functions =
        {
            ["Debug"] = LuaBind.Function((string message) => VornLoggerInterface.Debug(message)),
            ["Info"] = LuaBind.Function((string message) => VornLoggerInterface.Info(message)),
            ["Event"] = LuaBind.Function((string message) => VornLoggerInterface.Event(message)),
            ["Warn"] = LuaBind.Function((string message) => VornLoggerInterface.Warn(message)),
            ["Error"] = LuaBind.Function((string message) => VornLoggerInterface.Error(message)),
        },
    };
}

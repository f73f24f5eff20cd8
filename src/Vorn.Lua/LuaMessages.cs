/*
 * Builds the texts that the Lua interop puts into exceptions, Lua errors and log warnings:
 * constants where the wording is fixed, methods where names, types or counts are filled in.
 * Nothing here throws or logs; callers such as LuaLibrary and LuaCodePlacement take the text and
 * decide how to report it. The Placement texts are fragments without capital or full stop, because
 * they become the bracketed reason inside CodePlacementUnavailable.
 */
namespace VornEngine.Lua;

/// <summary>Every message text of the Lua interop, so that tests and a grep find each use.</summary>
internal static class LuaMessages
{
    /// <summary>
    /// Used when loading returns a zero handle, which is fatal: LuaLibrary throws it in a
    /// DllNotFoundException.
    /// </summary>
    internal const string LuaJitMissing =
        "LuaJIT (libluajit-5.1.so.2) is not installed: install the Debian package libluajit-5.1-2";

    /// <summary>
    /// Logged as a warning only, since the library did load and scripts still run; the reason is
    /// one of the Placement texts below.
    /// </summary>
    internal static string CodePlacementUnavailable(string reason) =>
        $"LuaJIT was loaded the ordinary way, without a place kept free for its machine code ({reason}): " +
        "once the memory near the library fills, its compiler finds no room and scripts run interpreted, many times slower";

    internal const string PlacementNeedsLinuxX64 = "the placement works on Linux x64 only";

    internal const string PlacementMappingsUnreadable = "the process's memory mappings could not be read";

    /// <summary>
    /// Given when each candidate window has some mapping overlapping the 4 GiB below its top.
    /// </summary>
    internal const string PlacementNoFreeWindow = "no free 4 GiB window was found below the runtime's mappings";

    /// <summary>
    /// The count is the number of loads tried, so with the limit of 5 it reads "outside its window
    /// 5 times".
    /// </summary>
    internal static string PlacementRaced(int attempts) =>
        $"the library landed outside its window {attempts} times, as other threads freed memory while it loaded";

    internal const string PlacementNeedsFixedNoReplace = "the kernel does not support MAP_FIXED_NOREPLACE";

    /// <summary>
    /// Repeats the wording Lua itself uses for calling a missing method, so scripts see a familiar
    /// error.
    /// </summary>
    internal static string MethodMissing(string name) => $"attempt to call method '{name}' (a nil value)";

    internal const string StateClosed = "The Lua state is closed.";

    internal const string StateCreationFailed = "LuaJIT could not create a Lua state (out of memory).";

    /// <summary>
    /// Lists the folders searched, joined with commas, so the reader can tell a missing package
    /// from a wrong path.
    /// </summary>
    internal static string ModuleMissing(string module, string file, IEnumerable<string> folders, string package) =>
        $"Native Lua module '{module}' ({file}) was not found in {string.Join(", ", folders)}: install the Debian package {package}";

    /// <summary>
    /// Covers a file that was found but lacks the expected export, hence "reinstall" where
    /// ModuleMissing says "install".
    /// </summary>
    internal static string ModuleSymbolMissing(string module, string path, string symbol, string package) =>
        $"Native Lua module '{module}' ({path}) does not export {symbol}: reinstall the Debian package {package}";

    /// <summary>
    /// The reason is the dynamic loader's own text from dlerror, or "unknown error" when it gives
    /// none.
    /// </summary>
    internal static string ModuleLoadFailed(string path, string reason) =>
        $"The native Lua module {path} could not be loaded: {reason}";

    internal static string UnsupportedValue(Type type) =>
        $"A value of type {type} cannot be passed to Lua: expected null, bool, a number, string or byte[].";

    internal static string UnsupportedLuaValue(string luaType) =>
        $"A Lua {luaType} value cannot be returned to C#: expected nil, boolean, number or string.";

    internal static string WrongGlobalType(string name, string expected, string actual) =>
        $"The Lua global '{name}' is a {actual} value: expected {expected}.";

    /// <summary>
    /// Indexes count from 1: (2, "function", "nil") gives "bad argument #2 (function expected, got
    /// nil)".
    /// </summary>
    internal static string BadArgument(int index, string expected, string actual) =>
        $"bad argument #{index} ({expected} expected, got {actual})";

    /// <summary>
    /// A LuaCallback returns how many values it pushed, so a count above the stack height, such as
    /// 3 results with top 1, breaks that contract.
    /// </summary>
    internal static string BadResultCount(int results, int top) =>
        $"a C# function returned {results} results but left only {top} values on the Lua stack";

    /// <summary>
    /// Same as BadArgument but names the member, as Lua's own library errors do.
    /// </summary>
    internal static string BadArgumentTo(int position, string member, string expected, string actual) =>
        $"bad argument #{position} to '{member}' ({expected} expected, got {actual})";

    /// <summary>
    /// Reports the object before the colon separately, since a script writing obj:Member(x) does
    /// not see it as a numbered argument.
    /// </summary>
    internal static string BadSelf(string member, string expected, string actual) =>
        $"calling '{member}' on bad self ({expected} expected, got {actual})";

    internal static string DestroyedObject(string qualifiedName) =>
        $"attempt to use a destroyed {qualifiedName}";

    /// <summary>The member message scripts see when no overload fits; the text is fixed by the framework's script API.</summary>
    internal static string InvalidArguments(string qualifiedMember) => "invalid arguments to method: " + qualifiedMember;

    /// <summary>The constructor message scripts see when no overload of New fits.</summary>
    internal static string InvalidConstructorArguments(string qualifiedClass) => "invalid arguments to ctor method: " + qualifiedClass + ".New";

    internal static string NoConversion(Type type) =>
        $"The type {type} has no Lua conversion: register it as a class or give the member another parameter type.";

    internal static string NoDelegateFactory(Type type) =>
        $"no delegate factory is registered for {type}, so a Lua function cannot be passed where one is expected";

    internal static string ForeignHandle(string kind) =>
        $"the {kind} handle belongs to another Lua state";

    internal static string ReleasedHandle(string kind) =>
        $"the {kind} handle was released";

    /// <summary>
    /// Takes a double because that is how Lua hands numbers over; 300 for System.Byte reads "the
    /// number 300 does not fit System.Byte" when the caller passes that name.
    /// </summary>
    internal static string OutOfRange(string type, double value) =>
        $"the number {value} does not fit {type}";

    internal static string NotAClassTable(string actual) =>
        $"typeof expects a registered class table, got {actual}";

    internal static string RegisteredTwice(string qualifiedName, Type type) =>
        $"{qualifiedName} is registered twice for {type}";

    /// <summary>A number as Lua prints it ("%.14g"): integers without a fraction.</summary>
    internal static string NumberText(double value) =>
        value == Math.Floor(value) && Math.Abs(value) < 1e15
            ? ((long)value).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : value.ToString("G14", System.Globalization.CultureInfo.InvariantCulture);

    internal static string BindingScriptNotAClass(string module, string actual) =>
        $"the binding script '{module}' returned a {actual} value: expected its class table";

    internal const string NoRoutineHost = "frame routines need a live host component; the Lua manager sets one when it creates the state";

    /// <summary>
    /// The accepted kinds are spelled out in the text, so a new kind of wait has to be added here
    /// too.
    /// </summary>
    internal static string UnknownWait(string kind) =>
        $"unknown wait '{kind}': expected seconds, realSeconds, frame, endOfFrame or physicsStep";

    internal const string CallBackFromDirectCall =
        "a member called directly used the Lua state; register it with LuaBind.CallsScripts, since it calls scripts";
}

/*
 * Builds the texts that LuaManager and LuaLiveReload log or put into exceptions; the callers
 * choose the log level or exception type.
 */
namespace VornFramework;

/// <summary>Every message text of the Lua host, so that tests and a grep find each use.</summary>
internal static class LuaManagerMessages
{
    internal const string Awake = "***** lua manager awake";

    /// <summary>
    /// Fixed label logged before LuaManager.EntryModule runs; changing that constant does not
    /// change this text.
    /// </summary>
    internal const string StartMain = "*** StartMain DoFile Main.lua";

    internal const string RestartMain = "*** Restart DoFile Main.lua";

    internal const string Closed = "The Lua manager is closed: its Lua state was released.";

    internal static string CannotOpen(string path) => $"cannot open {path}: No such file or directory";

    internal static string FunctionMissing(string name) => $"Lua function '{name}' does not exist; the call is skipped.";

    internal static string ModuleReloaded(string path) => $"live reload: {path} reloaded";

    internal static string ModuleNotReloaded(string path, string error) => $"live reload: {path} was not reloaded, the old one stays: {error}";

    /// <summary>
    /// Chosen by LuaLiveReload.Report when the reported path equals ReloadHook, "OnReload"; another
    /// path with an error gets ModuleNotReloaded.
    /// </summary>
    internal static string ReloadHookFailed(string hook, string error) => $"live reload: the entry module's {hook} failed: {error}";

    internal static string AssetReloaded(string path) => $"live reload: {path} is read again at its next load";

    internal static string ReloadFailed(string error) => $"live reload failed: {error}";

    /// <summary>
    /// The limit, 4096, holds for scripts and assets separately, and the count restarts each frame.
    /// </summary>
    internal static string ReloadChangesDropped(int count, int kept) =>
        $"live reload: {count} more files changed than the {kept} it takes at once; save them again to reload them";

    /// <summary>
    /// A later watcher error within the same frame replaces an earlier one.
    /// </summary>
    internal static string ReloadWatchFailed(string folder, string error) => $"live reload: watching {folder} failed, changes may have been missed: {error}";

    internal static string ProfilerNotATable(string module) => $"the profiler module '{module}' did not return a table";
}

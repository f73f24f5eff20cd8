namespace VornFramework;

/// <summary>Switches of the Lua runtime.</summary>
public static class LuaConst
{
    /// <summary>Open the socket modules into the Lua state.</summary>
    public static bool openLuaSocket = true;

    /// <summary>Start the script debugger with the state (development only).</summary>
    public static bool openLuaDebugger = false;

    internal static void ResetState()
    {
        openLuaSocket = true;
        openLuaDebugger = false;
    }
}

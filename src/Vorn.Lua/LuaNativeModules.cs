using System.Runtime.InteropServices;

namespace VornEngine.Lua;

/// <summary>
/// Opens the native Lua modules of the operating system's packages, built for Lua 5.1, by calling their
/// open functions directly on a state and storing each module in <c>package.loaded</c>.
/// </summary>
/// <remarks>
/// Modules written in C# (the framework's "pb") come first in the framework's order; their owner opens
/// them with <see cref="LuaState.OpenModule"/> before calling <see cref="Open(LuaState)"/>.
/// </remarks>
public static class LuaNativeModules
{
    /// <summary>The native modules in the order they are opened.</summary>
    internal static IReadOnlyList<LuaNativeModule> OpenOrder { get; } =
    [
        new("lpeg", "lpeg.so", "luaopen_lpeg", "lua-lpeg"),
        new("bit", null, "luaopen_bit", "libluajit-5.1-2"),
        new("socket.core", "socket/core.so", "luaopen_socket_core", "lua-socket"),
        new("cjson", "cjson.so", "luaopen_cjson", "lua-cjson"),
        new("cjson.safe", "cjson.so", "luaopen_cjson_safe", "lua-cjson"),
    ];

    /// <summary>The Lua 5.1 C module folders, searched in this order as Debian's own Lua 5.1 searches them.</summary>
    internal static IReadOnlyList<string> SearchFolders { get; } =
    [
        "/usr/local/lib/lua/5.1",
        $"/usr/lib/{MultiarchTriplet()}/lua/5.1",
        "/usr/lib/lua/5.1",
    ];

    /// <summary>
    /// Opens every module of <see cref="OpenOrder"/> on <paramref name="state"/>. All open functions are
    /// found before any is called, so a missing package fails the start-up before the state is half set up.
    /// </summary>
    /// <exception cref="DllNotFoundException">A module is not installed; the message names its package.</exception>
    public static void Open(LuaState state) => Open(state, SearchFolders);

    /// <summary>Opens the modules found in <paramref name="searchFolders"/>; the seam that lets a test see a missing package.</summary>
    internal static void Open(LuaState state, IReadOnlyList<string> searchFolders)
    {
        IntPtr[] openFunctions = OpenOrder.Select(module => FindOpenFunction(module, searchFolders)).ToArray();
        for (int i = 0; i < openFunctions.Length; i++)
        {
            state.OpenNativeModule(OpenOrder[i].Name, openFunctions[i]);
        }
    }

    /// <summary>The socket modules that <see cref="PreloadSockets"/> offers, opened only when a script requires them.</summary>
    internal static IReadOnlyList<LuaNativeModule> SocketModules { get; } =
    [
        new("socket.core", "socket/core.so", "luaopen_socket_core", "lua-socket"),
        new("mime.core", "mime/core.so", "luaopen_mime_core", "lua-socket"),
    ];

    /// <summary>
    /// Registers the open functions of the socket modules in <c>package.preload</c>, so that
    /// <c>require("socket.core")</c> and <c>require("mime.core")</c> open them on first use.
    /// </summary>
    /// <exception cref="DllNotFoundException">The socket package is not installed; the message names it.</exception>
    public static void PreloadSockets(LuaState state)
    {
        foreach (LuaNativeModule module in SocketModules)
        {
            state.PreloadNativeModule(module.Name, FindOpenFunction(module, SearchFolders));
        }
    }

    private static IntPtr FindOpenFunction(LuaNativeModule module, IReadOnlyList<string> searchFolders)
    {
        string path;
        IntPtr library;
        if (module.File is null)
        {
            path = LuaLibrary.FileName;
            library = LuaLibrary.Handle;
        }
        else
        {
            path = searchFolders.Select(folder => Path.Combine(folder, module.File)).FirstOrDefault(File.Exists)
                ?? throw new DllNotFoundException(LuaMessages.ModuleMissing(module.Name, module.File, searchFolders, module.Package));
            // LuaJIT must be global before a module resolves its lua_* symbols against it.
            _ = LuaLibrary.Handle;
            library = LuaLibrary.OpenModule(path);
        }
        IntPtr open = LuaLibrary.Symbol(library, module.OpenFunction);
        return open != IntPtr.Zero
            ? open
            : throw new EntryPointNotFoundException(LuaMessages.ModuleSymbolMissing(module.Name, path, module.OpenFunction, module.Package));
    }

    private static string MultiarchTriplet() => RuntimeInformation.OSArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };
}

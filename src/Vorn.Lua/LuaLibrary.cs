using System.Reflection;
using System.Runtime.InteropServices;

namespace VornEngine.Lua;

/// <summary>
/// Loads LuaJIT and the native Lua modules with global symbol visibility. The modules are built
/// without a link to any Lua library and expect the host to provide the <c>lua_*</c> symbols, so
/// LuaJIT has to be in the global symbol scope before the first module is opened; the same handle is
/// then handed to the <see cref="LuaNative"/> imports so that there is exactly one VM in the process.
/// </summary>
internal static unsafe partial class LuaLibrary
{
    internal const string FileName = "libluajit-5.1.so.2";

    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly object s_gate = new();
    private static readonly Dictionary<string, IntPtr> s_modules = new(StringComparer.Ordinal);
    private static IntPtr s_handle;

    /// <summary>The handle of LuaJIT, loading it on first use.</summary>
    internal static IntPtr Handle
    {
        get
        {
            lock (s_gate)
            {
                if (s_handle == IntPtr.Zero)
                {
                    IntPtr handle = LuaCodePlacement.Load(() => Open(FileName), static h => (ulong)Symbol(h, "lua_newstate"), static h => dlclose(h));
                    if (handle == IntPtr.Zero)
                    {
                        throw new DllNotFoundException(LuaMessages.LuaJitMissing);
                    }
                    s_handle = handle;
                }
                return s_handle;
            }
        }
    }

    /// <summary>
    /// Opens a native module's shared object once per process. Modules are never unloaded: a closed
    /// state may be followed by a new one that opens the same module, and function pointers into a
    /// module may outlive any single state.
    /// </summary>
    internal static IntPtr OpenModule(string path)
    {
        lock (s_gate)
        {
            if (!s_modules.TryGetValue(path, out IntPtr handle))
            {
                handle = Open(path);
                if (handle == IntPtr.Zero)
                {
                    throw new DllNotFoundException(LuaMessages.ModuleLoadFailed(path, LastError()));
                }
                s_modules.Add(path, handle);
            }
            return handle;
        }
    }

    /// <summary>The address of an exported symbol, or zero when the library does not export it.</summary>
    internal static IntPtr Symbol(IntPtr library, string name)
    {
        IntPtr ascii = Marshal.StringToHGlobalAnsi(name);
        try
        {
            return dlsym(library, (byte*)ascii);
        }
        finally
        {
            Marshal.FreeHGlobal(ascii);
        }
    }

    /// <summary>
    /// Installed before any code of this assembly runs, so that an import bound early (a caller
    /// compiled with full optimisation can bind them before its first line runs) still gets this handle.
    /// </summary>
    [System.Runtime.CompilerServices.ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "The resolver must exist before the first import is bound, which no explicit call can guarantee.")]
    internal static void InstallResolver() => NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);

    private static IntPtr Resolve(string libraryName, Assembly assembly, DllImportSearchPath? searchPath) =>
        libraryName == LuaNative.Library ? Handle : IntPtr.Zero;

    private static IntPtr Open(string path)
    {
        IntPtr file = Marshal.StringToHGlobalAnsi(path);
        try
        {
            return dlopen((byte*)file, RtldNow | RtldGlobal);
        }
        finally
        {
            Marshal.FreeHGlobal(file);
        }
    }

    private static string LastError()
    {
        byte* text = dlerror();
        return text == null ? "unknown error" : Marshal.PtrToStringUTF8((IntPtr)text) ?? "unknown error";
    }

    // libdl.so.2 exists on every glibc, as the real library before 2.34 and as a forwarder after it.
    [LibraryImport("libdl.so.2")]
    private static partial IntPtr dlopen(byte* file, int mode);

    [LibraryImport("libdl.so.2")]
    private static partial int dlclose(IntPtr handle);

    [LibraryImport("libdl.so.2")]
    private static partial IntPtr dlsym(IntPtr handle, byte* symbol);

    [LibraryImport("libdl.so.2")]
    private static partial byte* dlerror();
}

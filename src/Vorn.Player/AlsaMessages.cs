using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornPlayer;

/// <summary>
/// Keeps the ALSA library's own messages off the console. Probing for a sound device on a machine
/// without one (a virtual display) makes it print two dozen lines of configuration errors; the
/// player reports the outcome itself, once.
/// </summary>
internal static unsafe class AlsaMessages
{
    private const string Library = "libasound.so.2";

    /// <summary>Routes ALSA's messages to nothing, where that library is present (Linux).</summary>
    public static void Silence()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad(Library, out IntPtr library))
        {
            return;
        }
        if (NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out IntPtr setHandler))
        {
            ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<byte*, int, byte*, int, byte*, void>, int>)setHandler)(&Ignore);
        }
    }

    // ALSA declares the handler with a trailing variable argument list; the fixed part is all it reads here.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Ignore(byte* file, int line, byte* function, int error, byte* format)
    {
    }
}

using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornPlayer.Tests.Infrastructure;

/// <summary>
/// Gives this test process a sound device that plays into nothing: ALSA's null device as the
/// default, so the window's real audio backend opens on machines without a sound card. Only this
/// process sees it; players the tests start as programs still find no device.
/// </summary>
internal static partial class SilentSoundCard
{
    private const string Config = "pcm.!default {\n  type null\n}\n";

    // Set as the assembly loads, before other threads run: see VirtualDisplay.SetUp for why.
    [ModuleInitializer]
    internal static void SetUp()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }
        string path = Path.Combine(Path.GetTempPath(), $"vorn-tests-asound-{Environment.ProcessId}.conf");
        File.WriteAllText(path, Config);
        _ = SetEnv("ALSA_CONFIG_PATH", path, 1);
        AppDomain.CurrentDomain.ProcessExit += (_, _) => File.Delete(path);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

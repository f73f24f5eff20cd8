using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace VornPlayer.Tests.Infrastructure;

/// <summary>
/// One Xvfb server for the whole test run, on a display number it picks itself, made this
/// process's display so that windows open inside the test process (and never on a developer's
/// screen). Stopped when the process ends.
/// </summary>
internal static partial class VirtualDisplay
{
    private static string? s_display;

    /// <summary>Whether an Xvfb server can be started here.</summary>
    public static bool IsAvailable => Xvfb is not null;

    // The C runtime's environment may only be changed while no other thread reads it: setenv racing
    // a getenv elsewhere can crash the process. So the display is set up as the assembly loads,
    // before the tests start their servers and threads, and never changed afterwards.
    [ModuleInitializer]
    internal static void SetUp()
    {
        if (!IsAvailable || (s_display = Start()) is null)
        {
            return;
        }
        Environment.SetEnvironmentVariable("DISPLAY", s_display);
        // The window library reads the C runtime's environment, which the one above does not change.
        _ = SetEnv("DISPLAY", s_display, 1);
    }

    /// <summary>Checks that the virtual display is this process's display.</summary>
    public static void Use()
    {
        if (s_display is null)
        {
            throw new InvalidOperationException("Xvfb did not start or did not report a display");
        }
    }

    private static string? Xvfb { get; } = ProgramPath.Find("Xvfb");

    // Held for the whole run: the server lives exactly as long as this pipe is open.
    private static Process? s_server;

    private static string? Start()
    {
        // The shell ends the server when this process's end of its standard input closes, which
        // also happens when the test run is killed rather than ending cleanly.
        var start = new ProcessStartInfo("/bin/sh")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("\"$0\" -displayfd 1 -screen 0 1280x1024x24 -nolisten tcp 2>/dev/null & x=$!; read _; kill $x; wait $x");
        start.ArgumentList.Add(Xvfb ?? "Xvfb");
        s_server = Process.Start(start)!;
        s_server.ErrorDataReceived += (_, _) => { };
        s_server.BeginErrorReadLine();
        Task<string?> line = s_server.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || string.IsNullOrWhiteSpace(line.Result))
        {
            return null;
        }
        return ":" + line.Result.Trim();
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

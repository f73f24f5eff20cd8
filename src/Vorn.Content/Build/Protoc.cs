using System.ComponentModel;
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace VornContent.Build;

/// <summary>
/// The protocol compiler shipped with the builder: the Google.Protobuf.Tools package's protoc and
/// its well-known type files (<c>google/protobuf/*.proto</c>), which the tool's own build copies to
/// <c>protoc/linux_x64/protoc</c> and <c>protoc/include/</c> beside the tool.
/// </summary>
internal sealed class Protoc
{
    public const string FolderName = "protoc";

    // The one platform the builder ships a compiler for, named as the package names its folders.
    private const string Platform = "linux_x64";
    private const string IncludeFolder = "include";

    private const UnixFileMode Executable = UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    /// <param name="folder">The folder holding <c>linux_x64/protoc</c> and <c>include/</c>.</param>
    public Protoc(string folder)
    {
        ExecutablePath = Path.Combine(folder, Platform, "protoc");
        IncludePath = Path.Combine(folder, IncludeFolder);
    }

    /// <summary>The compiler beside the running tool.</summary>
    public static Protoc Bundled { get; } = new(Path.Combine(AppContext.BaseDirectory, FolderName));

    public string ExecutablePath { get; }

    /// <summary>The folder to pass as an import path so that <c>import "google/protobuf/…"</c> resolves.</summary>
    public string IncludePath { get; }

    /// <summary>
    /// Runs protoc with <paramref name="arguments"/>, each passed as it stands (no shell reads
    /// them); gives its exit code and what it wrote, errors first. A compiler that is missing or
    /// cannot start throws <see cref="IOException"/> naming its path.
    /// </summary>
    public (int ExitCode, string Output) Run(IEnumerable<string> arguments)
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            throw new IOException($"the builder ships protoc for {Platform} only, and this machine is {RuntimeInformation.RuntimeIdentifier}; protocol files cannot be compiled here");
        }
        if (!File.Exists(ExecutablePath) || !Directory.Exists(IncludePath))
        {
            throw new FileNotFoundException(
                $"{ExecutablePath}: protoc (or its include folder {IncludePath}) is missing; building vorn-content copies both there from the Google.Protobuf.Tools package, so build the tool again",
                ExecutablePath);
        }
        MakeExecutable();
        var start = new ProcessStartInfo(ExecutablePath)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            StandardOutputEncoding = Encoding.UTF8,
            StandardErrorEncoding = Encoding.UTF8,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        Process process;
        try
        {
            process = Process.Start(start) ?? throw new IOException($"{ExecutablePath}: protoc did not start");
        }
        catch (Win32Exception e)
        {
            throw new IOException($"{ExecutablePath}: protoc could not be started: {e.Message}", e);
        }
        using (process)
        {
            // Both pipes are drained at once: a compiler that fills one while we wait on the other would never end.
            Task<string> errors = process.StandardError.ReadToEndAsync();
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            process.WaitForExit();
            return (process.ExitCode, (errors.Result + output.Result).Trim());
        }
    }

    /// <summary>
    /// A copy of the package's files can lose the executable bit (an archive, a copy tool that
    /// keeps no modes), so it is put back before each run rather than trusted.
    /// </summary>
    [SupportedOSPlatform("linux")]
    private void MakeExecutable()
    {
        UnixFileMode mode = File.GetUnixFileMode(ExecutablePath);
        if ((mode & UnixFileMode.UserExecute) != 0)
        {
            return;
        }
        try
        {
            File.SetUnixFileMode(ExecutablePath, mode | Executable);
        }
        catch (UnauthorizedAccessException e)
        {
            throw new IOException($"{ExecutablePath}: protoc is not executable, and its mode could not be changed: {e.Message}", e);
        }
    }
}

using System.ComponentModel;
using System.Diagnostics;

namespace VornFramework;

/// <summary>
/// Opens web pages with the desktop's opener program (xdg-open). The address is checked to be an
/// absolute http or https URL and handed over as one argument, never through a shell, so no text of
/// it can become a command or open a local file.
/// </summary>
public sealed class DesktopOpener
{
    public const string DefaultProgram = "xdg-open";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<DesktopOpener>().WithPrefixVornTag();

    private readonly string _program;

    public DesktopOpener(string program = DefaultProgram)
    {
        _program = program;
    }

    /// <summary>Starts the opener on <paramref name="url"/>; false, with the reason logged, when it is not a web address or cannot start.</summary>
    public bool Open(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            s_logger.Error(["Not opened: \"", url, "\" is not an absolute http or https URL"]);
            return false;
        }
        var start = new ProcessStartInfo(_program)
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(uri.AbsoluteUri);
        Process process;
        try
        {
            process = Process.Start(start)!;
        }
        catch (Win32Exception e)
        {
            s_logger.Error(["Not opened: ", uri.AbsoluteUri, ": ", _program, " cannot be started: ", e.Message]);
            return false;
        }
        s_logger.Info(["Opening ", uri.AbsoluteUri, " with ", _program]);
        process.StandardInput.Close();
        _ = WatchAsync(process, uri.AbsoluteUri);
        return true;
    }

    // The opener may stay until the browser it started ends; nobody waits for it, but a failure is reported.
    private async Task WatchAsync(Process process, string url)
    {
        using (process)
        {
            Task<string> output = process.StandardOutput.ReadToEndAsync();
            Task<string> errors = process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync().ConfigureAwait(false);
            await output.ConfigureAwait(false);
            string error = (await errors.ConfigureAwait(false)).Trim();
            if (process.ExitCode != 0)
            {
                s_logger.Error([_program, " failed to open ", url, " (exit ", process.ExitCode, "): ", error]);
            }
        }
    }
}

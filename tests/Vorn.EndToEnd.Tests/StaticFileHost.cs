using System.Diagnostics;
using System.Text;
using System.Text.RegularExpressions;

namespace VornEndToEnd.Tests;

/// <summary>
/// Python's own static file server on 127.0.0.1 and a free port, serving one folder as it is: a
/// host that knows nothing of the game, as a CDN or a plain web server would be.
/// </summary>
internal sealed partial class StaticFileHost : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _log = new();

    private StaticFileHost(Process process, Uri address)
    {
        _process = process;
        Address = address;
    }

    public Uri Address { get; }

    /// <summary>The paths the host was asked for with GET, in order.</summary>
    public string[] Gets
    {
        get
        {
            lock (_log)
            {
                return [.. RequestLine().Matches(_log.ToString()).Select(m => m.Groups[1].Value)];
            }
        }
    }

    public static StaticFileHost Serve(string folder)
    {
        var start = new ProcessStartInfo("python3")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in (string[])["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", folder])
        {
            start.ArgumentList.Add(argument);
        }
        Process process = Process.Start(start)!;
        // It names its port on its first line; a host that does not start within the minute fails the test.
        Task<string?> first = process.StandardOutput.ReadLineAsync();
        if (!first.Wait(TimeSpan.FromMinutes(1)) || first.Result is not string line || Listening().Match(line) is not { Success: true } found)
        {
            process.Kill(entireProcessTree: true);
            process.Dispose();
            Assert.Fail("python3 -m http.server did not start");
            throw new UnreachableException();
        }
        var host = new StaticFileHost(process, new Uri($"http://127.0.0.1:{found.Groups[1].Value}/"));
        process.ErrorDataReceived += (_, e) =>
        {
            lock (host._log)
            {
                host._log.AppendLine(e.Data);
            }
        };
        process.BeginErrorReadLine();
        _ = process.StandardOutput.ReadToEndAsync();
        return host;
    }

    public void Dispose()
    {
        _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
        _process.Dispose();
    }

    [GeneratedRegex(@"port (\d+)")]
    private static partial Regex Listening();

    [GeneratedRegex("\"GET (\\S+) HTTP/[0-9.]+\" 200")]
    private static partial Regex RequestLine();
}

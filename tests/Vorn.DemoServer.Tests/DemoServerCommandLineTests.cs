/*
 * Tests the server's command line, from refused arguments to a full run and stop. Most cases call
 * DemoServerCommandLine in this process through RunAsync, which captures the exit code and both
 * outputs. The last test starts the built program as a separate process, reads its addresses from
 * the first two output lines, sends one request and then closes its standard input to stop it.
 * Ports are given as 0 where the test needs a free one.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using VornDemoServer.Tests.Infrastructure;

namespace VornDemoServer.Tests;

public class DemoServerCommandLineTests
{
    /// <summary>Long enough for a slow machine; a server that ignores its input fails the test rather than hanging it.</summary>
    private static readonly TimeSpan s_patience = TimeSpan.FromMinutes(1);

    /// <summary>
    /// Runs the command line in this process. The input reader is empty and the program serves only
    /// until its input ends, so arguments accepted by mistake make it return and fail the asserts
    /// instead of blocking.
    /// </summary>
    private static async Task<(int Code, string Output, string Error)> RunAsync(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        int code = await DemoServerCommandLine.RunAsync(args, output, error, new StringReader(""));
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>
    /// Attribute arguments must be constants, so {content} and {missing} stand for paths that the
    /// test fills in. 70000 and -1 lie on either side of the port range. The last key has 32
    /// characters, a permitted length, so only its non-ASCII letter can get it refused.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--port", "5080" }, "--content")]
    [InlineData(new[] { "--content", "{missing}" }, "no such content folder")]
    [InlineData(new[] { "--port", "70000", "--content", "{content}" }, "expected a port number from 0 to 65535")]
    [InlineData(new[] { "--port", "http", "--content", "{content}" }, "http")]
    [InlineData(new[] { "--game-port", "-1", "--content", "{content}" }, "--game-port -1: expected a port number from 0 to 65535")]
    [InlineData(new[] { "--push-interval", "0", "--content", "{content}" }, "--push-interval 0: expected a number of seconds above 0")]
    [InlineData(new[] { "--aes-key", "short", "--content", "{content}" }, "--aes-key: an AES key text must be 16, 24 or 32 ASCII characters, this one has 5")]
    [InlineData(new[] { "--aes-key", "A7E03C9B52D8F146BE2790C5D38A61é4", "--content", "{content}" }, "--aes-key: an AES key text must be 16, 24 or 32 ASCII characters")]
    public async Task ABadCommandLineIsRefusedBeforeListening(string[] args, string message)
    {
        using var content = new PublishedContent(publish: false);
        // The folder put in for {missing} is not created, which is what its case relies on.
        string[] resolved = [.. args.Select(a => a.Replace("{content}", content.Server).Replace("{missing}", Path.Combine(content.Folder, "missing")))];

        (int code, string output, string error) = await RunAsync(resolved);

        Assert.NotEqual(0, code);
        Assert.Contains(message, error);
        Assert.DoesNotContain("listening", output);
    }

    /// <summary>
    /// Each listener is tried in turn with the taken port while the other gets 0, so the message
    /// must name the port that really failed.
    /// </summary>
    [Theory]
    [InlineData("--port", "--game-port")]
    [InlineData("--game-port", "--port")]
    public async Task APortInUseIsReportedAsSuch(string takenOption, string freeOption)
    {
        using var content = new PublishedContent(publish: false);
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        // Port 0 lets the system choose, so the real number can be read only after Start. The
        // listener keeps the port until the test ends.
        taken.Start();
        int port = ((IPEndPoint)taken.LocalEndpoint).Port;

        (int code, _, string error) = await RunAsync(takenOption, port.ToString(), freeOption, "0", "--content", content.Server);

        Assert.Equal(1, code);
        Assert.Contains($"cannot listen on 127.0.0.1:{port}", error);
    }

    [Fact]
    public async Task TheProgramServesUntilItsStandardInputEnds()
    {
        using var content = new PublishedContent(publish: false);
        // The dotnet command line sets DOTNET_HOST_PATH to the host it runs on, so the child uses
        // the same one; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in new[] { Path.Combine(AppContext.BaseDirectory, "vorn-demo-server.dll"), "--port", "0", "--game-port", "0", "--content", content.Server })
        {
            start.ArgumentList.Add(arg);
        }
        using var process = Process.Start(start)!;
        // One time limit covers all the reads and the wait for exit together, not each of them.
        using var patience = new CancellationTokenSource(s_patience);
        try
        {
            string? listening = await process.StandardOutput.ReadLineAsync(patience.Token);
            // A null line means the program closed its output without printing anything. Its error
            // output is then put in the failure message to show why.
            if (listening is null || !listening.Contains("listening on"))
            {
                Assert.Fail($"unexpected first line: {listening}; error output: {await process.StandardError.ReadToEndAsync(patience.Token)}");
            }
            var address = new Uri(listening.Split(' ').Single(w => w.StartsWith("http://", StringComparison.Ordinal)));
            string? game = await process.StandardOutput.ReadLineAsync(patience.Token);
            Assert.Matches(@"game server on tcp 127\.0\.0\.1:\d+ and ws://127\.0\.0\.1:\d+/game", game);
            Assert.Equal("127.0.0.1", address.Host);
            using (var client = new HttpClient())
            {
                Assert.Equal(HttpStatusCode.OK, (await client.GetAsync(address, patience.Token)).StatusCode);
            }

            // End of input is the signal to stop. The remaining output is read to its end before
            // waiting for the exit, so the child cannot block on a full pipe.
            process.StandardInput.Close();
            string rest = await process.StandardOutput.ReadToEndAsync(patience.Token);
            await process.WaitForExitAsync(patience.Token);

            Assert.Equal(0, process.ExitCode);
            Assert.Contains("GET / 200", rest);
            Assert.EndsWith("stopped", rest.TrimEnd());
        }
        finally
        {
            // A failed assert or a timeout can leave the child running, and it would outlive the
            // test.
            if (!process.HasExited)
            {
                process.Kill();
            }
        }
    }
}

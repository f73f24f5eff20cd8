using System.CommandLine;

namespace VornDemoServer;

/// <summary>The command line of vorn-demo-server: options, start, and the two ways it stops.</summary>
internal static class DemoServerCommandLine
{
    public const int Success = 0;
    public const int Failure = 1;

    public static async Task<int> RunAsync(string[] args, TextWriter output, TextWriter error, TextReader input)
    {
        var port = new Option<int>("--port") { Description = "The port of 127.0.0.1 to listen on (0 picks a free one).", DefaultValueFactory = _ => DemoServerOptions.DefaultPort };
        var content = new Option<string>("--content") { Description = "The content server folder written by vorn-content publish.", HelpName = "dir", Required = true };
        var root = new RootCommand("Serves Vorn content (and the web server root) on 127.0.0.1 for the demo and for tests.") { port, content };
        root.SetAction(parse => RunAsync(parse.GetValue(port), parse.GetRequiredValue(content), output, error, input));
        // The server's own lifetime handles Ctrl-C and termination signals, stopping cleanly.
        var invocation = new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null };
        return await root.Parse(args).InvokeAsync(invocation);
    }

    private static async Task<int> RunAsync(int port, string content, TextWriter output, TextWriter error, TextReader input)
    {
        if (port is < 0 or > 65535)
        {
            error.WriteLine(DemoServerMessages.PortOutOfRange(port));
            return Failure;
        }
        if (!Directory.Exists(content))
        {
            error.WriteLine(DemoServerMessages.NoContentFolder(content));
            return Failure;
        }
        DemoServerHost host;
        try
        {
            host = await DemoServerHost.StartAsync(new DemoServerOptions { Port = port, ContentFolder = content }, output);
        }
        catch (IOException e)
        {
            error.WriteLine(DemoServerMessages.CannotListen(port, e.Message));
            return Failure;
        }
        await using (host)
        {
            output.WriteLine(DemoServerMessages.Listening(host.Address, Path.GetFullPath(content)));
            StopAtEndOfInput(input, host);
            await host.Stopped;
        }
        output.WriteLine(DemoServerMessages.Stopped);
        return Success;
    }

    /// <summary>
    /// A parent process (a test, a script) stops the server by closing its standard input. Reading
    /// blocks, so it runs on a thread of its own, which the process does not wait for.
    /// </summary>
    private static void StopAtEndOfInput(TextReader input, DemoServerHost host)
    {
        var reader = new Thread(() =>
        {
            while (input.ReadLine() is not null)
            {
            }
            host.Stop();
        })
        {
            IsBackground = true,
            Name = "standard input",
        };
        reader.Start();
    }
}

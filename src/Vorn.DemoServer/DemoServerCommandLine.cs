/*
 * Parses the demo server's options, starts the host and keeps the process running until the host
 * stops. The public RunAsync declares the options and passes their values as one Settings record
 * to the private overload, which checks them, loads the optional secrets, starts the host and
 * waits for it. Refused settings and failed starts each print one line on the error output and
 * return Failure. StopAtEndOfInput has to be running before the wait begins, since it is what lets
 * a parent process end it.
 */
using System.CommandLine;
using VornDemoServer.Game;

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
        var gamePort = new Option<int>("--game-port") { Description = "The raw TCP port of the game server on 127.0.0.1 (0 picks a free one).", DefaultValueFactory = _ => DemoServerOptions.DefaultGamePort };
        var pushInterval = new Option<double>("--push-interval") { Description = "Seconds between two server pushes to a logged-in game connection.", HelpName = "seconds", DefaultValueFactory = _ => DemoServerOptions.DefaultPushInterval.TotalSeconds };
        var aesKey = new Option<string>("--aes-key") { Description = "The AES key text (16, 24 or 32 ASCII characters) of the game server and the HTTP API; the clients' default key unless given.", HelpName = "key", DefaultValueFactory = _ => DemoServerOptions.DefaultAesKey };
        var services = new Option<string?>("--services") { Description = "A JSON file with the secrets of the attribution and object-store endpoints (the game's own values); without it both refuse every request.", HelpName = "file" };
        var objects = new Option<string?>("--objects") { Description = "The folder the object store keeps uploads in; created when missing.", HelpName = "dir" };
        var root = new RootCommand("Serves Vorn content, the web server root, the game server (TCP and WebSocket) and the HTTP API on 127.0.0.1 for the demo and for tests.")
        {
            port, content, gamePort, pushInterval, aesKey, services, objects,
        };
        // The Settings argument selects the private overload; the exit code it returns comes back
        // through InvokeAsync below.
        root.SetAction(parse => RunAsync(
            new Settings(parse.GetValue(port), parse.GetRequiredValue(content), parse.GetValue(gamePort), parse.GetValue(pushInterval), parse.GetValue(aesKey) ?? DemoServerOptions.DefaultAesKey,
                parse.GetValue(services), parse.GetValue(objects)),
            output, error, input));
        // The server's own lifetime handles Ctrl-C and termination signals, stopping cleanly.
        var invocation = new InvocationConfiguration { Output = output, Error = error, ProcessTerminationTimeout = null };
        return await root.Parse(args).InvokeAsync(invocation);
    }

    /// <summary>
    /// The order of the members matters: the private RunAsync deconstructs the record by position,
    /// and the two ports have the same type, so swapping them would still compile.
    /// </summary>
    private sealed record Settings(int Port, string Content, int GamePort, double PushSeconds, string AesKey, string? Services, string? Objects);

    private static async Task<int> RunAsync(Settings settings, TextWriter output, TextWriter error, TextReader input)
    {
        (int port, string content, int gamePort, double pushSeconds, string aesKey, string? servicesFile, string? objects) = settings;
        // The conditions are tried in order and the first failure supplies the only message. Port
        // 0 passes, while -1 and 65536 are refused.
        string? refusal = port is < 0 or > 65535 ? DemoServerMessages.PortOutOfRange("--port", port)
            : gamePort is < 0 or > 65535 ? DemoServerMessages.PortOutOfRange("--game-port", gamePort)
            : !(pushSeconds > 0 && pushSeconds <= int.MaxValue / 1000) ? DemoServerMessages.PushIntervalNotPositive(pushSeconds)
            : !PayloadCipher.IsValidKey(aesKey) ? DemoServerMessages.BadAesKeyOption(aesKey.Length)
            : !Directory.Exists(content) ? DemoServerMessages.NoContentFolder(content)
            : null;
        if (refusal is not null)
        {
            error.WriteLine(refusal);
            return Failure;
        }
        // Stays null when no services file was given.
        ServiceSecrets? services = null;
        try
        {
            services = servicesFile is null ? null : ServiceSecrets.Load(servicesFile);
        }
        catch (InvalidDataException e)
        {
            // The file name cannot be null here, because Load runs only when one was given.
            error.WriteLine(DemoServerMessages.BadServicesFile(servicesFile!, e.Message));
            return Failure;
        }
        DemoServerHost host;
        try
        {
            host = await DemoServerHost.StartAsync(new DemoServerOptions
            {
                Port = port,
                ContentFolder = content,
                GamePort = gamePort,
                PushInterval = TimeSpan.FromSeconds(pushSeconds),
                AesKey = aesKey,
                Services = services,
                ObjectFolder = objects,
            }, output);
        }
        catch (CannotListenException e)
        {
            error.WriteLine(DemoServerMessages.CannotListen(e.Port, e.Message));
            return Failure;
        }
        catch (IOException e)
        {
            error.WriteLine(DemoServerMessages.CannotListen(port, e.Message));
            return Failure;
        }
        // The host is disposed at the end of this block, so the final message is printed only
        // after its shutdown is complete.
        await using (host)
        {
            // Printed once the start has succeeded, with the address and game port taken from the
            // host and not from the settings, where 0 only asks for a free port.
            output.WriteLine(DemoServerMessages.Listening(host.Address, Path.GetFullPath(content)));
            output.WriteLine(DemoServerMessages.GameListening(host.GamePort, host.GameWebSocketAddress));
            // Started before the wait, which would otherwise hold the method here with nobody
            // reading the input.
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
            // The lines themselves are ignored; only null, the end of the input, leaves the loop.
            // Input that is already at its end therefore stops the server at once.
            while (input.ReadLine() is not null)
            {
            }
            host.Stop();
        })
        {
            // A foreground thread still blocked in ReadLine would keep the process alive after the
            // server had stopped for another reason, such as Ctrl-C.
            IsBackground = true,
            Name = "standard input",
        };
        reader.Start();
    }
}

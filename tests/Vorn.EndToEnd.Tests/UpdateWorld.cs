using System.Diagnostics;
using System.Text.RegularExpressions;
using VornDemoServer;

namespace VornEndToEnd.Tests;

/// <summary>
/// A copy of the demo game, a content server folder served by the real demo server on 127.0.0.1,
/// a package data directory built once, and one persistent data directory: a device and its
/// server. The builder and the player run as child processes, as a game team runs them.
/// </summary>
internal sealed partial class UpdateWorld : IAsyncDisposable
{
    private readonly StringWriter _serverLog = new();
    private DemoServerHost? _server;
    private int _launches;

    private UpdateWorld(string root)
    {
        Root = root;
        Game = Path.Combine(root, "game");
        Server = Path.Combine(root, "server");
        Package = Path.Combine(root, "package");
        Data = Path.Combine(root, "data");
        Objects = Path.Combine(root, "objects");
    }

    public string Root { get; }

    public string Game { get; }

    public string Server { get; }

    public string Package { get; }

    public string Data { get; }

    /// <summary>The folder the server's object store keeps uploads in, when it was started with one.</summary>
    public string Objects { get; }

    /// <summary>Environment variables the headless player is started with, beside the test process's own.</summary>
    public Dictionary<string, string> PlayerEnvironment { get; } = [];

    /// <summary>The server's request lines since the last <see cref="ClearServerLog"/>.</summary>
    public string[] Requests => _serverLog.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The whole server log: request lines and what the game server and the web services say.</summary>
    public string ServerLog => _serverLog.ToString();

    /// <summary>
    /// Starts the world's server; with <paramref name="objectStore"/> it takes the game's uploads
    /// under the credential of the game's services settings, as <c>./run.sh</c> starts it.
    /// </summary>
    public static async Task<UpdateWorld> StartAsync(TimeSpan? pushInterval = null, bool objectStore = false)
    {
        string root = Path.Combine(Path.GetTempPath(), "vorn-e2e", Guid.NewGuid().ToString("N"));
        var world = new UpdateWorld(root);
        CopyFolder(RepositoryFolder.Below("game"), world.Game);
        Directory.CreateDirectory(world.Server);
        var options = new DemoServerOptions
        {
            Port = 0,
            ContentFolder = world.Server,
            PushInterval = pushInterval ?? DemoServerOptions.DefaultPushInterval,
            Services = objectStore ? ServiceSecrets.Load(Path.Combine(world.Game, "services.json")) : null,
            ObjectFolder = objectStore ? world.Objects : null,
        };
        world._server = await DemoServerHost.StartAsync(options, TextWriter.Synchronized(world._serverLog));
        // The game's scripts and settings name the servers; this copy points them at the test's ports.
        string address = world._server.Address.ToString();
        string gamePort = world._server.GamePort.ToString(System.Globalization.CultureInfo.InvariantCulture);
        string webSocket = world._server.GameWebSocketAddress.ToString();
        world.Edit("Lua/Game/Net/Server.lua", text => text
            .Replace("ws://127.0.0.1:5080/game", webSocket)
            .Replace("http://127.0.0.1:5080/", address)
            .Replace("gamePort = 5081", "gamePort = " + gamePort));
        world.Edit("game.json", text => text.Replace("http://127.0.0.1:5080/", address));
        return world;
    }

    public void Edit(string relativePath, Func<string, string> change)
    {
        string path = Path.Combine(Game, relativePath);
        string before = File.ReadAllText(path);
        string after = change(before);
        Assert.NotEqual(before, after);
        File.WriteAllText(path, after);
    }

    /// <summary>Points the game's content updates at <paramref name="host"/>; the web service and the game server stay on the demo server.</summary>
    public void FetchContentFrom(Uri host) =>
        Edit("Lua/Game/Net/Server.lua", text => ContentRoot().Replace(text, $"contentRoot = \"{host}\"", 1));

    public void BuildPackage() => RunTool("vorn-content.dll", "build", Game, "--out", Package);

    /// <summary>Publishes the game as the newest version and returns its config sign.</summary>
    public string Publish()
    {
        string output = RunTool("vorn-content.dll", "publish", Game, "--server", Server);
        return ConfigSign().Match(output).Groups[1].Value;
    }

    public void ClearServerLog() => _serverLog.GetStringBuilder().Clear();

    /// <summary>Runs the player headless for <paramref name="frames"/> frames and returns its exit code and log.</summary>
    public (int Exit, string Log) Launch(int frames = 240, params string[] arguments)
    {
        using Process player = StartPlayer(frames, out string log, arguments);
        if (!player.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit within two minutes");
        }
        return (player.ExitCode, File.ReadAllText(log));
    }

    /// <summary>Starts the player and kills it as soon as its log shows <paramref name="line"/>; returns the log so far.</summary>
    public string LaunchAndKillAt(string line, int frames = 600)
    {
        using Process player = StartPlayer(frames, out string log);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromMinutes(1))
        {
            if (File.Exists(log) && ReadShared(log).Contains(line, StringComparison.Ordinal))
            {
                player.Kill(entireProcessTree: true);
                player.WaitForExit();
                return ReadShared(log);
            }
            if (player.HasExited)
            {
                Assert.Fail($"the player exited before its log showed \"{line}\":\n{ReadShared(log)}");
            }
            Thread.Sleep(1);
        }
        player.Kill(entireProcessTree: true);
        Assert.Fail($"the player's log never showed \"{line}\"");
        return "";
    }

    /// <summary>
    /// Runs the player headless and, while it runs, <paramref name="during"/> with a wait for its
    /// log: wait(text, n) is true once the log holds <c>text</c> n times, false when the player
    /// exited or a minute went by first. Returns the exit code and the whole log.
    /// </summary>
    public (int Exit, string Log) LaunchDriven(int frames, Action<Func<string, int, bool>> during, params string[] arguments)
    {
        using Process player = StartPlayer(frames, out string log, arguments);
        try
        {
            during((text, times) =>
            {
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < TimeSpan.FromMinutes(1))
                {
                    if (File.Exists(log) && Occurrences(ReadShared(log), text) >= times)
                    {
                        return true;
                    }
                    if (player.HasExited)
                    {
                        return false;
                    }
                    Thread.Sleep(5);
                }
                return false;
            });
        }
        catch
        {
            player.Kill(entireProcessTree: true);
            throw;
        }
        if (!player.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            player.Kill(entireProcessTree: true);
            Assert.Fail("the player did not exit within two minutes");
        }
        return (player.ExitCode, File.ReadAllText(log));

        static int Occurrences(string text, string part)
        {
            int count = 0;
            for (int at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal))
            {
                count++;
            }
            return count;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null)
        {
            await _server.DisposeAsync();
        }
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A killed player may still hold a file for a moment; the temporary folder is cleaned later.
        }
    }

    /// <summary>
    /// Runs the player in its window on a virtual display beside <paramref name="driver"/>, a shell
    /// script that gets the player's process id as $PLAYER_PID and its log as $PLAYER_LOG, and
    /// returns the player's log once both have ended.
    /// </summary>
    public string LaunchInWindow(int frames, string screenshot, string driver, params string[] arguments)
    {
        string log = Path.Combine(Root, $"player-{++_launches}.log");
        string script = Path.Combine(Root, $"window-{_launches}.sh");
        string dotnet = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet";
        string[] player = [dotnet, Path.Combine(AppContext.BaseDirectory, "vorn-player.dll"),
            "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--fps", "60",
            "--content", Package, "--data", Data, "--log", log, "--screenshot", screenshot, .. arguments];
        File.WriteAllText(script, $"""
            set -u
            {string.Join(' ', player.Select(Quote))} > /dev/null 2>&1 &
            export PLAYER_PID=$!
            export PLAYER_LOG={Quote(log)}
            {driver}
            wait $PLAYER_PID
            """);
        using Process run = Start("xvfb-run", ["-a", "-s", "-screen 0 1280x1024x24", "bash", script], raw: true);
        Task<string> output = run.StandardOutput.ReadToEndAsync();
        Task<string> errors = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromMinutes(2)))
        {
            run.Kill(entireProcessTree: true);
            Assert.Fail("the windowed player did not exit within two minutes");
        }
        return (File.Exists(log) ? File.ReadAllText(log) : "") + output.Result + errors.Result;

        static string Quote(string text) => "'" + text.Replace("'", "'\''", StringComparison.Ordinal) + "'";
    }

    private Process StartPlayer(int frames, out string log, params string[] arguments)
    {
        log = Path.Combine(Root, $"player-{++_launches}.log");
        return Start("vorn-player.dll", ["--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture),
            "--fps", "60", "--content", Package, "--data", Data, "--log", log, .. arguments], raw: false, PlayerEnvironment);
    }

    private static string RunTool(string program, params string[] arguments)
    {
        using Process process = Start(program, arguments);
        string output = process.StandardOutput.ReadToEnd();
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, $"{program} {string.Join(' ', arguments)} failed:\n{output}\n{errors}");
        return output;
    }

    private static Process Start(string program, params string[] arguments) => Start(program, arguments, raw: false);

    /// <summary>Starts one of the built programs, or with <paramref name="raw"/> a command found on the PATH.</summary>
    private static Process Start(string program, string[] arguments, bool raw, IReadOnlyDictionary<string, string>? environment = null)
    {
        var start = new ProcessStartInfo(raw ? program : Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (!raw)
        {
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, program));
        }
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }
        Process process = Process.Start(start)!;
        if (program == "vorn-player.dll")
        {
            // Nobody reads the player's console here; its log file is what the tests read.
            process.OutputDataReceived += (_, _) => { };
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return process;
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    [GeneratedRegex("contentRoot = \"[^\"]*\"")]
    private static partial Regex ContentRoot();

    [GeneratedRegex(@"config sign: ([0-9a-f]{16})")]
    private static partial Regex ConfigSign();
}

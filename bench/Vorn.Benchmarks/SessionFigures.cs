using System.Diagnostics;
using System.Globalization;
using Vorn.TestSupport;
using VornDemoServer;
using VornEndToEnd.Tests;
using VornEngine.Device;

namespace VornBenchmarks;

/// <summary>
/// The demo as it is played, measured: the Release player in its window on a virtual display at the
/// phone profile, against the demo server, replaying the scripted session (<see cref="GameSession"/>:
/// the login once, then the home screen's round again and again) for the minutes asked of the game's
/// clock (a replay steps frames by 1/60 s, so a window slower than 60 fps takes longer). From the
/// player's frame statistics it prints each screen's frame time (the work of a frame, and the whole
/// frame with the wait for the window's frame cap), the managed bytes the main thread allocates in
/// an idle frame (one more than a second after its screen's mark, when nothing moves but what the
/// screen animates by itself), and the resident memory at every minute. Then the live reload: the
/// player in the editor mode, and ten saves of the login controller, each timed from the save to
/// the log line of the screen the changed module rebuilt.
/// </summary>
internal static class SessionFigures
{
    public const string Switch = "--session-figures";

    private const int Fps = 60;

    private const int Edits = 10;

    // A frame this long after its screen's mark has nothing of the screen's arrival left to do.
    private const int Settled = Fps;

    private static readonly string s_reloadTarget = Path.Combine("Lua", "Game", "Login", "LoginController.lua");

    public static int Run(IReadOnlyList<string> args)
    {
        double minutes = args.Count == 2 && args[0] == "--minutes" ? double.Parse(args[1], CultureInfo.InvariantCulture) : 10;
        string root = RepositoryFolder.Root;
        string work = Path.Combine(Path.GetTempPath(), "vorn-bench", "session-" + Guid.NewGuid().ToString("N"));
        try
        {
            Shell(root, "dotnet", "build", "src/Vorn.Content", "-c", "Release", "-v", "quiet", "-nologo");
            Shell(root, "dotnet", "build", "src/Vorn.Player", "-c", "Release", "-v", "quiet", "-nologo");
            return RunAsync(root, work, minutes).GetAwaiter().GetResult();
        }
        finally
        {
            if (Directory.Exists(work))
            {
                Directory.Delete(work, recursive: true);
            }
        }
    }

    private static async Task<int> RunAsync(string root, string work, double minutes)
    {
        string game = Path.Combine(work, "game");
        string server = Path.Combine(work, "server");
        string content = Path.Combine(work, "content");
        CopyFolder(Path.Combine(root, "game"), game);
        Directory.CreateDirectory(server);
        await using DemoServerHost host = await DemoServerHost.StartAsync(new DemoServerOptions { Port = 0, ContentFolder = server }, TextWriter.Null);
        // The copy's scripts and settings name this run's server instead of the fixed demo ports.
        string address = host.Address.ToString();
        Edit(Path.Combine(game, "Lua", "Game", "Net", "Server.lua"), text => text
            .Replace("ws://127.0.0.1:5080/game", host.GameWebSocketAddress.ToString(), StringComparison.Ordinal)
            .Replace("http://127.0.0.1:5080/", address, StringComparison.Ordinal)
            .Replace("gamePort = 5081", "gamePort = " + host.GamePort.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal));
        Edit(Path.Combine(game, "game.json"), text => text.Replace("http://127.0.0.1:5080/", address, StringComparison.Ordinal));
        string tool = Path.Combine(root, "src/Vorn.Content/bin/Release/net10.0/vorn-content.dll");
        Shell(work, "dotnet", tool, "build", game, "--out", content);
        Shell(work, "dotnet", tool, "publish", game, "--server", server);
        string player = Path.Combine(root, "src/Vorn.Player/bin/Release/net10.0/vorn-player.dll");

        DeviceProfile phone = DeviceProfile.Default;
        int rounds = Math.Max(1, (int)Math.Ceiling(((minutes * 60 * Fps) - GameSession.Frames(0)) / GameSession.RoundFrames));
        int frames = GameSession.Frames(rounds);
        string session = Path.Combine(work, "session.input");
        File.WriteAllText(session, GameSession.Input(phone, rounds, Fps));
        string stats = Path.Combine(work, "frames.csv");
        string log = Path.Combine(work, "session.log");
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"the session in the window ({phone.Name} {phone.Width}x{phone.Height}, {Fps} fps cap, under Xvfb): the login and {rounds} rounds of the home screen, {frames} frames"));
        using (Process run = Windowed(player, content, Path.Combine(work, "data"), log,
            ["--device", phone.Name, "--frames", Number(frames), "--replay", session, "--frame-stats", stats]))
        {
            run.WaitForExit();
            if (run.ExitCode != 0 || !File.Exists(stats))
            {
                Console.Error.WriteLine($"the session run failed (exit {run.ExitCode}):\n{(File.Exists(log) ? File.ReadAllText(log) : "")}");
                return 1;
            }
        }
        PrintSession(ReadFrames(stats));

        Console.WriteLine($"live reload in the editor mode, {Edits} saves of {s_reloadTarget.Replace('\\', '/')}:");
        List<double> reloads = MeasureReload(player, content, Path.Combine(work, "editor-data"), Path.Combine(work, "editor.log"), game);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  save to the rebuilt screen's frame: median {Percentile(reloads, 50):F0} ms (each: {string.Join(", ", reloads.Select(r => r.ToString("F0", CultureInfo.InvariantCulture)))})"));
        return 0;
    }

    private sealed record Frame(int Number, string Screen, double Work, double Wait, long Allocated, long Resident, long Heap, int SinceMark);

    private static List<Frame> ReadFrames(string path)
    {
        var frames = new List<Frame>();
        string previous = "";
        int markedAt = 0;
        foreach (string line in File.ReadLines(path).Skip(1))
        {
            string[] f = line.Split(',');
            int number = int.Parse(f[0], CultureInfo.InvariantCulture);
            if (f[1] != previous)
            {
                previous = f[1];
                markedAt = number;
            }
            frames.Add(new Frame(number, f[1], Double(f[2]), Double(f[3]), long.Parse(f[4], CultureInfo.InvariantCulture),
                long.Parse(f[5], CultureInfo.InvariantCulture), long.Parse(f[6], CultureInfo.InvariantCulture), number - markedAt));
        }
        return frames;

        static double Double(string text) => double.Parse(text, CultureInfo.InvariantCulture);
    }

    private static void PrintSession(List<Frame> frames)
    {
        Console.WriteLine("  screen         frames   work p50   work p99   frame p50  frame p99   idle bytes/frame (median, mean)");
        foreach (IGrouping<string, Frame> screen in frames.Where(f => f.Screen != "-").GroupBy(f => f.Screen))
        {
            List<double> work = [.. screen.Select(f => f.Work)];
            List<double> whole = [.. screen.Select(f => f.Work + f.Wait)];
            List<double> idle = [.. screen.Where(f => f.SinceMark >= Settled).Select(f => (double)f.Allocated)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {screen.Key,-14} {work.Count,6} {Percentile(work, 50),8:F2} ms {Percentile(work, 99),7:F2} ms {Percentile(whole, 50),8:F2} ms {Percentile(whole, 99),7:F2} ms   {Percentile(idle, 50),8:F0} {(idle.Count == 0 ? 0 : idle.Average()),10:F1}"));
        }
        List<double> allIdle = [.. frames.Where(f => f.Screen != "-" && f.SinceMark >= Settled).Select(f => (double)f.Allocated)];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  all idle frames: {allIdle.Count}, managed bytes per frame median {Percentile(allIdle, 50):F0}, mean {(allIdle.Count == 0 ? 0 : allIdle.Average()):F1}, {allIdle.Count(b => b == 0)} frames with none"));
        // The frames' times add up to the run's clock: the resident memory is read at each minute of it.
        double elapsed = 0;
        int minute = 0;
        Console.WriteLine("  resident memory (and the managed heap after the last collection) at each minute of the session:");
        foreach (Frame frame in frames)
        {
            if (elapsed >= minute * 60_000.0)
            {
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"    {minute,2} min (frame {frame.Number,5}): {Mib(frame.Resident),7:F1} MiB (heap {Mib(frame.Heap),6:F1} MiB)"));
                minute++;
            }
            elapsed += frame.Work + frame.Wait;
        }
        Frame last = frames[^1];
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"    end {elapsed / 60_000.0,5:F1} min (frame {last.Number,5}): {Mib(last.Resident),7:F1} MiB (heap {Mib(last.Heap),6:F1} MiB); {frames.Count / (elapsed / 1000):F1} frames a second on the whole"));

        static double Mib(long bytes) => bytes / (1024.0 * 1024.0);
    }

    // The login controller's line for its shown screen changes at each save, so the log says when
    // the reloaded module has rebuilt the screen; that frame is drawn at its end.
    private static List<double> MeasureReload(string player, string content, string data, string log, string game)
    {
        string controller = Path.Combine(game, s_reloadTarget);
        string original = File.ReadAllText(controller);
        var times = new List<double>();
        using Process run = Windowed(player, content, data, log, ["--editor", "--game", game, "--frames", Number(60 * 60 * Fps)]);
        try
        {
            if (!WaitFor(log, "Login: UI/Login/LoginView is shown", TimeSpan.FromMinutes(1)))
            {
                throw new InvalidOperationException("the editor's login screen was not shown:\n" + Read(log));
            }
            for (int edit = 1; edit <= Edits; edit++)
            {
                string marker = $" is shown, save #{edit}#";
                // Changes are read once a file has been quiet a moment; the saves are spaced well apart.
                Thread.Sleep(500);
                var clock = Stopwatch.StartNew();
                File.WriteAllText(controller, original.Replace(" is shown\")", marker + "\")", StringComparison.Ordinal));
                if (!WaitFor(log, marker, TimeSpan.FromSeconds(30)))
                {
                    throw new InvalidOperationException($"save {edit} did not rebuild the screen:\n" + Read(log));
                }
                times.Add(clock.Elapsed.TotalMilliseconds);
            }
        }
        finally
        {
            run.Kill(entireProcessTree: true);
            run.WaitForExit();
            File.WriteAllText(controller, original);
        }
        return times;
    }

    private static Process Windowed(string player, string content, string data, string log, string[] arguments)
    {
        var start = new ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (string argument in (string[])["-a", "-s", "-screen 0 1280x1024x24", "dotnet", player, "--content", content, "--data", data, "--log", log, "--fps", Number(Fps), .. arguments])
        {
            start.ArgumentList.Add(argument);
        }
        Process process = Process.Start(start) ?? throw new InvalidOperationException("xvfb-run did not start");
        process.OutputDataReceived += (_, _) => { };
        process.ErrorDataReceived += (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    private static bool WaitFor(string log, string text, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (File.Exists(log) && Read(log).Contains(text, StringComparison.Ordinal))
            {
                return true;
            }
            Thread.Sleep(1);
        }
        return false;
    }

    private static string Read(string path)
    {
        if (!File.Exists(path))
        {
            return "";
        }
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    // The nearest-rank percentile.
    private static double Percentile(List<double> values, double percent)
    {
        if (values.Count == 0)
        {
            return 0;
        }
        double[] sorted = [.. values.Order()];
        int rank = (int)Math.Ceiling(percent / 100 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    private static void Edit(string path, Func<string, string> change) => File.WriteAllText(path, change(File.ReadAllText(path)));

    private static void CopyFolder(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void Shell(string folder, string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = folder, RedirectStandardOutput = true };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed with exit {process.ExitCode}");
        }
    }
}

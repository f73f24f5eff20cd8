using System.Diagnostics;
using System.Globalization;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// The launch as it is played: the Release player, headless, on the demo package, with no server
/// to reach, started as a process several times after one run to warm the disk. Each run's
/// player writes its launch marks (<see cref="LaunchPhases"/>); the table gives every mark's
/// median time since the process was started, the median time since the mark before it and the
/// frame it fell in, and ends with the median from process start to the entry module's
/// <c>Main</c>.
/// </summary>
internal static class StartupBenchmark
{
    public const string Switch = "--startup";

    /// <summary>The mark after which the entry module's <c>Main</c> is called.</summary>
    private const string MainMark = "entry module";

    // The launch ends when Main returns; a restart the game starts within the frames of a run marks
    // the same steps again, and those are not the launch's.
    private const string LaunchEndMark = "Main returned";

    private const int Runs = 5;

    // Enough frames at the player's 60 per second for the launch to reach Main with room to spare.
    private const int Frames = 90;

    public static int Run()
    {
        string root = RepositoryRoot();
        string work = Path.Combine(Path.GetTempPath(), "vorn-bench", "startup-" + Guid.NewGuid().ToString("N"));
        string content = Path.Combine(work, "content");
        string data = Path.Combine(work, "data");
        string marks = Path.Combine(work, "marks.txt");
        Directory.CreateDirectory(data);
        try
        {
            Shell(root, "dotnet", "build", "src/Vorn.Content", "-c", "Release", "-v", "quiet", "-nologo");
            Shell(root, "dotnet", "build", "src/Vorn.Player", "-c", "Release", "-v", "quiet", "-nologo");
            Shell(root, "dotnet", "src/Vorn.Content/bin/Release/net10.0/vorn-content.dll", "build", "game", "--out", content);
            string player = Path.Combine(root, "src/Vorn.Player/bin/Release/net10.0/vorn-player.dll");
            var runs = new List<List<(string Name, double Ms, int Frame)>>();
            for (int run = 0; run <= Runs; run++)
            {
                List<(string, double, int)> phases = Launch(player, content, data, marks);
                if (run > 0)
                {
                    runs.Add(phases);
                }
            }
            Print(runs);
            return 0;
        }
        finally
        {
            Directory.Delete(work, recursive: true);
        }
    }

    private static List<(string Name, double Ms, int Frame)> Launch(string player, string content, string data, string marks)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (string argument in new[] { player, "--content", content, "--data", data, "--headless", "--frames", Frames.ToString(CultureInfo.InvariantCulture) })
        {
            start.ArgumentList.Add(argument);
        }
        start.Environment[LaunchPhases.FileVariable] = marks;
        File.Delete(marks);
        DateTime started = DateTime.UtcNow;
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("the player did not start");
        Task<string> output = process.StandardOutput.ReadToEndAsync();
        Task<string> errors = process.StandardError.ReadToEndAsync();
        process.WaitForExit();
        if (!File.Exists(marks))
        {
            throw new InvalidOperationException($"the player wrote no launch marks (exit {process.ExitCode}):\n{output.Result}{errors.Result}");
        }
        var phases = new List<(string, double, int)>();
        foreach (string line in File.ReadAllLines(marks))
        {
            string[] parts = line.Split(' ', 3);
            var at = new DateTime(long.Parse(parts[0], CultureInfo.InvariantCulture), DateTimeKind.Utc);
            phases.Add((parts[2], (at - started).TotalMilliseconds, int.Parse(parts[1], CultureInfo.InvariantCulture)));
            if (parts[2] == LaunchEndMark)
            {
                break;
            }
        }
        return phases;
    }

    private static void Print(List<List<(string Name, double Ms, int Frame)>> runs)
    {
        Console.WriteLine($"launch phases, median of {runs.Count} runs (ms since process start; ms since the mark before; frame)");
        List<(string Name, double Ms, int Frame)> first = runs[0];
        for (int i = 0; i < first.Count; i++)
        {
            int index = i;
            double at = Median(runs.Select(r => r[index].Ms));
            double step = Median(runs.Select(r => r[index].Ms - (index == 0 ? 0 : r[index - 1].Ms)));
            double frame = Median(runs.Select(r => (double)r[index].Frame));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  {first[i].Name,-22} {at,8:F1} {step,8:F1}   frame {frame,3:F0}"));
        }
        double main = Median(runs.Select(r => r.First(p => p.Name == MainMark).Ms));
        string each = string.Join(", ", runs.Select(r => r.First(p => p.Name == MainMark).Ms.ToString("F0", CultureInfo.InvariantCulture)));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"process start to Main: median {main:F1} ms ({each})"));
    }

    private static double Median(IEnumerable<double> values)
    {
        double[] sorted = [.. values.Order()];
        return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2;
    }

    private static void Shell(string folder, string file, params string[] arguments)
    {
        var start = new ProcessStartInfo(file) { WorkingDirectory = folder };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }
        using Process process = Process.Start(start) ?? throw new InvalidOperationException($"{file} did not start");
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed with exit {process.ExitCode}");
        }
    }

    private static string RepositoryRoot()
    {
        for (string? folder = AppContext.BaseDirectory; folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(Path.Combine(folder, "Vorn.slnx")))
            {
                return folder;
            }
        }
        throw new InvalidOperationException("the benchmark runs from the repository's build output, below the folder that holds Vorn.slnx");
    }
}

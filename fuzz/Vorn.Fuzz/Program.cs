/*
 * Parses the command line and runs one of four modes: a worker, the target list, a replay or a
 * full run. Main tests for the worker switch first, then turns the arguments into a dictionary
 * with Switches and into FuzzOptions with Options. A full run goes to Supervisor, which starts
 * this same program again with WorkerSwitch, so RunWorker reads what Supervisor.Start writes and
 * the two must change together. Bad arguments surface as ArgumentException, which Main turns into
 * the usage text and exit code 2.
 */
using System.Globalization;

namespace VornFuzz;

/// <summary>
/// vorn-fuzz: feeds random, mutated and structure-aware inputs to every reader of hostile bytes and
/// prints what happened to them. Usage:
/// <code>
///   Vorn.Fuzz [--target NAME[,NAME...]] [--inputs N] [--seconds S] [--seed N] [--jobs N]
///             [--hang-ms N] [--findings DIR]
///   Vorn.Fuzz --target NAME --replay INDEX [--seed N]    saves one input and reads it in this process
///   Vorn.Fuzz --list
/// </code>
/// Exits with 0 when no target had a crash, a hang, an undocumented exception or an input that
/// allocated 64 MiB or more; 1 when one did; 2 for a usage error.
/// </summary>
internal static class Program
{
    internal const string WorkerSwitch = "--worker";

    private const long DefaultInputs = 10_000;

    public static async Task<int> Main(string[] args)
    {
        try
        {
            // Tested before Switches because a worker's second argument is a bare target name,
            // which Switches would refuse.
            if (args.Length > 0 && args[0] == WorkerSwitch)
            {
                return RunWorker(args);
            }
            Dictionary<string, string> switches = Switches(args);
            if (switches.ContainsKey("--list"))
            {
                foreach (FuzzTarget target in FuzzTargets.All)
                {
                    Console.WriteLine(target.Name);
                }
                return 0;
            }
            FuzzOptions options = Options(switches);
            IReadOnlyList<FuzzTarget> targets = FuzzTargets.Select(options.Targets);
            if (switches.TryGetValue("--replay", out string? replay))
            {
                // Select returns every target when none is named, so a replay without --target
                // ends here as a usage error.
                return targets.Count == 1 ? Replay(targets[0], options, Long(replay, "--replay")) : Usage("--replay needs exactly one --target");
            }
            IReadOnlyList<FuzzResult> results = await new Supervisor(options).RunAsync(targets);
            Console.Write(FuzzReport.Table(results));
            return results.All(r => r.Clean) ? 0 : 1;
        }
        catch (ArgumentException e)
        {
            return Usage(e.Message);
        }
    }

    private static FuzzOptions Options(Dictionary<string, string> switches)
    {
        var options = new FuzzOptions();
        // With --seconds alone the input count is unlimited and time ends the run; with neither
        // switch each target gets 10,000 inputs.
        bool limited = switches.ContainsKey("--inputs") || switches.ContainsKey("--seconds");
        return options with
        {
            Targets = switches.TryGetValue("--target", out string? names) ? names.Split(',', StringSplitOptions.RemoveEmptyEntries) : [],
            Inputs = switches.TryGetValue("--inputs", out string? inputs) ? Long(inputs, "--inputs") : limited ? long.MaxValue : DefaultInputs,
            Seconds = switches.TryGetValue("--seconds", out string? seconds) ? Double(seconds, "--seconds") : 0,
            Seed = switches.TryGetValue("--seed", out string? seed) ? (int)Long(seed, "--seed") : options.Seed,
            Jobs = switches.TryGetValue("--jobs", out string? jobs) ? (int)Long(jobs, "--jobs") : options.Jobs,
            HangMilliseconds = switches.TryGetValue("--hang-ms", out string? hang) ? (int)Long(hang, "--hang-ms") : options.HangMilliseconds,
            FindingsDirectory = switches.GetValueOrDefault("--findings") ?? options.FindingsDirectory,
        };
    }

    private static int RunWorker(string[] args)
    {
        // The first two arguments are the worker switch and the target name; the rest are switch
        // and value pairs.
        Dictionary<string, string> switches = Switches(args[2..]);
        // Supervisor adds --assembly only for a target whose type is not in FuzzTargets.All.
        FuzzTarget target = switches.TryGetValue("--assembly", out string? assembly)
            ? FuzzTargets.FromAssembly(assembly, args[1])
            : FuzzTargets.Select([args[1]])[0];
        // The time arrives as milliseconds left, not as a clock reading, and is added to this
        // process's own tick count to make its deadline.
        return Worker.Run(
            target,
            (int)Long(switches["--seed"], "--seed"),
            Long(switches["--from"], "--from"),
            Long(switches["--stride"], "--stride"),
            Long(switches["--until"], "--until"),
            Environment.TickCount64 + Long(switches["--milliseconds"], "--milliseconds"),
            switches["--status"]);
    }

    // Writes the input where a run would have saved it, then reads it here, where a debugger can follow.
    private static int Replay(FuzzTarget target, FuzzOptions options, long index)
    {
        // Save rebuilds the input from the seed and the index, so --seed must be the one of the
        // run that reported it.
        string saved = Supervisor.Save(target, options, index);
        byte[] input = File.ReadAllBytes(saved);
        Console.WriteLine($"{target.Name} input {index} ({InputSource.KindOf(index)}), {input.Length} bytes, saved as {saved}");
        target.Start();
        try
        {
            // An exception the target does not document is not caught here, so it leaves Replay
            // with its stack trace.
            Console.WriteLine(target.Run(input) ? "accepted" : "refused");
        }
        catch (Exception e) when (target.IsDocumented(e))
        {
            Console.WriteLine($"refused: {e.GetType().Name}: {e.Message}");
        }
        return 0;
    }

    private static Dictionary<string, string> Switches(string[] args)
    {
        var switches = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (!args[i].StartsWith("--", StringComparison.Ordinal))
            {
                throw new ArgumentException($"unexpected argument \"{args[i]}\"");
            }
            bool flag = args[i] == "--list";
            if (!flag && i + 1 >= args.Length)
            {
                throw new ArgumentException($"{args[i]} needs a value");
            }
            // Stepping over the value here lets it begin with two dashes; a repeated switch keeps
            // its last value.
            switches[args[i]] = flag ? "" : args[++i];
        }
        return switches;
    }

    private static long Long(string text, string name) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value >= 0
            ? value
            : throw new ArgumentException($"{name} expects a whole number of 0 or more, not \"{text}\"");

    /// <summary>
    /// Zero is refused although FuzzOptions uses it for no limit; leaving the switch out gives
    /// that. The comparison also refuses NaN.
    /// </summary>
    private static double Double(string text, string name) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) && value > 0
            ? value
            : throw new ArgumentException($"{name} expects a number above 0, not \"{text}\"");

    private static int Usage(string problem)
    {
        Console.Error.WriteLine($"vorn-fuzz: {problem}");
        Console.Error.WriteLine("usage: Vorn.Fuzz [--target NAME[,NAME...]] [--inputs N] [--seconds S] [--seed N] [--jobs N] [--hang-ms N] [--findings DIR]");
        Console.Error.WriteLine("       Vorn.Fuzz --target NAME --replay INDEX [--seed N]");
        Console.Error.WriteLine("       Vorn.Fuzz --list");
        return 2;
    }
}

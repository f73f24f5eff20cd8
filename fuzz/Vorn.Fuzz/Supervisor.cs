using System.Diagnostics;
using System.Globalization;

namespace VornFuzz;

/// <summary>
/// Runs targets in worker processes and counts what happens to them. Every target runs in workers,
/// not only the ones with native code beneath them: a managed decoder working through unsafe
/// pointers can fault as hard as a native one, and a stack overflow ends any .NET process. A worker
/// that dies is a crash at the input its status names; one that stays on an input too long is
/// killed and counted as a hang; either way a new worker goes on from the next input.
/// </summary>
internal sealed class Supervisor(FuzzOptions options)
{
    private const int PollMilliseconds = 50;

    public async Task<IReadOnlyList<FuzzResult>> RunAsync(IReadOnlyList<FuzzTarget> targets)
    {
        int jobs = Math.Max(1, options.Jobs);
        var runs = new List<Task<FuzzResult>>();
        for (int i = 0; i < targets.Count; i++)
        {
            // Jobs are shared out evenly; the first targets take what does not divide.
            int workers = Math.Max(1, (jobs / targets.Count) + (i < jobs % targets.Count ? 1 : 0));
            runs.Add(RunTargetAsync(targets[i], workers));
        }
        return await Task.WhenAll(runs);
    }

    private async Task<FuzzResult> RunTargetAsync(FuzzTarget target, int workers)
    {
        var result = new FuzzResult(target.Name);
        var clock = Stopwatch.StartNew();
        long deadline = options.Seconds > 0 ? Environment.TickCount64 + (long)(options.Seconds * 1000) : long.MaxValue;
        await Task.WhenAll(Enumerable.Range(0, workers).Select(w => Task.Run(() => RunSlotAsync(target, w, workers, deadline, result))));
        result.Seconds = clock.Elapsed.TotalSeconds;
        return result;
    }

    // One slot's share of the indices, through as many worker processes as faults make necessary.
    private async Task RunSlotAsync(FuzzTarget target, long from, long stride, long deadline, FuzzResult result)
    {
        string statusPath = Path.Combine(Path.GetTempPath(), $"vorn-fuzz-{Environment.ProcessId}-{target.Name}-{from}.status");
        try
        {
            long next = from;
            while (next < options.Inputs && Environment.TickCount64 < deadline)
            {
                using WorkerStatus status = WorkerStatus.Create(statusPath);
                (int exitCode, bool hung, string[] errorTail) = await RunWorkerAsync(target, next, stride, deadline, statusPath, status, result);
                lock (result)
                {
                    result.Inputs += status.Inputs;
                    result.Accepted += status.Accepted;
                    result.Documented += status.Documented;
                    result.Undocumented += status.Undocumented;
                    result.PeakAllocation = Math.Max(result.PeakAllocation, status.PeakAllocation);
                }
                if (status.Finished && exitCode == 0)
                {
                    return;
                }
                string tail = string.Join(" | ", errorTail.Where(l => l.Length > 0).TakeLast(4));
                bool midInput = status.StartedAt != 0;
                if (!midInput && status.Inputs == 0)
                {
                    // Nothing of the target ran: starting over would only fail the same way for every index.
                    lock (result)
                    {
                        result.Crashes++;
                        result.AddFinding("start", $"a worker ended before its first input, exit code {exitCode}: {tail}");
                    }
                    return;
                }
                // A death between inputs (a finalizer, a worker thread) is laid at the last input read.
                long index = status.Index;
                string saved = Save(target, options, index);
                lock (result)
                {
                    if (midInput)
                    {
                        result.Inputs++;
                    }
                    if (hung)
                    {
                        result.Hangs++;
                        result.AddFinding("hang", $"hang at input {index} ({InputSource.KindOf(index)}), saved as {saved}");
                    }
                    else
                    {
                        result.Crashes++;
                        string when = midInput ? "at" : "after";
                        result.AddFinding("crash", $"crash {when} input {index} ({InputSource.KindOf(index)}), exit code {exitCode}, saved as {saved}: {tail}");
                    }
                }
                next = index + stride;
            }
        }
        finally
        {
            File.Delete(statusPath);
        }
    }

    private async Task<(int ExitCode, bool Hung, string[] ErrorTail)> RunWorkerAsync(
        FuzzTarget target, long from, long stride, long deadline, string statusPath, WorkerStatus status, FuzzResult result)
    {
        using Process process = Start(target, from, stride, deadline, statusPath);
        var errorTail = new Queue<string>();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is { } line && line.StartsWith(Worker.UndocumentedPrefix, StringComparison.Ordinal))
            {
                string[] parts = line.Split('\t');
                long index = long.Parse(parts[1], CultureInfo.InvariantCulture);
                lock (result)
                {
                    result.AddFinding(parts[2] + parts[3], $"undocumented exception at input {index} ({InputSource.KindOf(index)}): {parts[2]} at {parts[3]}");
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            lock (errorTail)
            {
                errorTail.Enqueue(e.Data ?? "");
                if (errorTail.Count > 20)
                {
                    errorTail.Dequeue();
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        bool hung = false;
        while (!process.HasExited)
        {
            long started = status.StartedAt;
            if (started != 0 && Environment.TickCount64 - started > options.HangMilliseconds)
            {
                hung = true;
                process.Kill(entireProcessTree: true);
                break;
            }
            await Task.Delay(PollMilliseconds);
        }
        await process.WaitForExitAsync();
        lock (errorTail)
        {
            return (process.ExitCode, hung, [.. errorTail]);
        }
    }

    private Process Start(FuzzTarget target, long from, long stride, long deadline, string statusPath)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(typeof(Supervisor).Assembly.Location);
        foreach (string argument in new[]
        {
            Program.WorkerSwitch, target.Name,
            "--seed", options.Seed.ToString(CultureInfo.InvariantCulture),
            "--from", from.ToString(CultureInfo.InvariantCulture),
            "--stride", stride.ToString(CultureInfo.InvariantCulture),
            "--until", options.Inputs.ToString(CultureInfo.InvariantCulture),
            "--milliseconds", Math.Max(0, Math.Min(deadline - Environment.TickCount64, int.MaxValue)).ToString(CultureInfo.InvariantCulture),
            "--status", statusPath,
        })
        {
            start.ArgumentList.Add(argument);
        }
        if (!FuzzTargets.All.Any(t => t.GetType() == target.GetType()))
        {
            start.ArgumentList.Add("--assembly");
            start.ArgumentList.Add(target.GetType().Assembly.Location);
        }
        start.Environment["DOTNET_GCHeapHardLimit"] = "0x" + options.HeapLimitBytes.ToString("X", CultureInfo.InvariantCulture);
        // A worker's death is an expected event here, not something to write a dump of.
        start.Environment["DOTNET_DbgEnableMiniDump"] = "0";
        return Process.Start(start) ?? throw new InvalidOperationException("the worker process did not start");
    }

    /// <summary>Writes the input of <paramref name="index"/> to the findings directory and returns its path.</summary>
    internal static string Save(FuzzTarget target, FuzzOptions options, long index)
    {
        Directory.CreateDirectory(options.FindingsDirectory);
        string path = Path.Combine(options.FindingsDirectory, $"{target.Name}-seed{options.Seed}-{index}.bin");
        File.WriteAllBytes(path, new InputSource(target, options.Seed).Input(index));
        return path;
    }

    // The host that runs this process runs the workers, so a test run and a command-line run both work.
    private static string DotnetHost()
    {
        string? self = Environment.ProcessPath;
        if (self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet")
        {
            return self;
        }
        string? root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        return root is not null && File.Exists(Path.Combine(root, "dotnet")) ? Path.Combine(root, "dotnet") : "dotnet";
    }
}

namespace VornFuzz;

/// <summary>
/// The child process that reads inputs: every <c>stride</c>-th index from <c>from</c> on, until
/// <c>until</c> or its time is up, counting each outcome in its <see cref="WorkerStatus"/>. A fault
/// that ends the process ends only this worker; the supervisor sees it in the status and goes on
/// with a new worker from the next input.
/// </summary>
internal static class Worker
{
    /// <summary>The line prefix of an undocumented exception on standard output.</summary>
    public const string UndocumentedPrefix = "undocumented\t";

    public static int Run(FuzzTarget target, int seed, long from, long stride, long until, long deadline, string statusPath)
    {
        using WorkerStatus status = WorkerStatus.Open(statusPath);
        target.Start();
        var source = new InputSource(target, seed);
        for (long index = from; index < until && Environment.TickCount64 < deadline; index += stride)
        {
            byte[] input = source.Input(index);
            status.Index = index;
            status.StartedAt = Environment.TickCount64;
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (target.Run(input))
                {
                    status.Accepted++;
                }
                else
                {
                    status.Documented++;
                }
            }
            catch (Exception e) when (target.IsDocumented(e))
            {
                status.Documented++;
            }
            catch (Exception e)
            {
                status.Undocumented++;
                Console.Out.WriteLine($"{UndocumentedPrefix}{index}\t{e.GetType().FullName}: {OneLine(e.Message)}\t{FirstFrame(e)}");
                Console.Out.Flush();
            }
            status.PeakAllocation = Math.Max(status.PeakAllocation, GC.GetAllocatedBytesForCurrentThread() - before);
            status.StartedAt = 0;
            status.Inputs++;
        }
        status.Finished = true;
        return 0;
    }

    private static string OneLine(string text)
    {
        string line = text.ReplaceLineEndings(" ").Replace('\t', ' ');
        return line.Length > 200 ? line[..200] : line;
    }

    private static string FirstFrame(Exception e) =>
        e.StackTrace?.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).FirstOrDefault() ?? "";
}

using BenchmarkDotNet.Running;

namespace VornBenchmarks;

internal static class Program
{
    /// <summary>
    /// Runs the benchmarks named by the command line, e.g. <c>--filter '*Logger*'</c>, or with
    /// <c>--lua-allocations</c> alone the console count of bytes per Lua boundary crossing, or with
    /// <c>--stream-rate</c> alone the stream client's delivery rate and latency under server pushes.
    /// </summary>
    private static void Main(string[] args)
    {
        if (args is [LuaBoundaryAllocations.Switch])
        {
            LuaBoundaryAllocations.Run();
            return;
        }
        if (args is [StreamRate.Switch])
        {
            StreamRate.Run();
            return;
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
    }
}

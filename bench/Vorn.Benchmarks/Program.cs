using BenchmarkDotNet.Running;

namespace VornBenchmarks;

internal static class Program
{
    /// <summary>Runs the benchmarks named by the command line, e.g. <c>--filter '*Logger*'</c>.</summary>
    private static void Main(string[] args) => BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
}

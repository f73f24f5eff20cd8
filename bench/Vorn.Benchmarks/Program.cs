using BenchmarkDotNet.Running;

namespace VornBenchmarks;

internal static class Program
{
    /// <summary>
    /// Runs the benchmarks named by the command line, e.g. <c>--filter '*Logger*'</c>, or with
    /// <c>--lua-allocations</c> alone the console count of bytes per Lua boundary crossing, with
    /// <c>--stream-rate</c> alone the stream client's delivery rate and latency under server pushes,
    /// with <c>--input-figures</c> alone the virtual list's and gesture engine's frame costs and allocations,
    /// with <c>--screenshot-forms</c> alone the main-thread time of each screenshot form,
    /// with <c>--upload-rate</c> alone the throughput and memory of a 20 MB upload in each form,
    /// with <c>--mixer-figures</c> alone the mixer's cost per second of audio and its press-to-sound latency,
    /// with <c>--startup</c> alone the player's launch phases from process start to <c>Main</c>,
    /// or with <c>--session-figures</c> (and <c>--minutes N</c>, default 10) the demo's frame times,
    /// idle allocation, resident memory and live-reload time in the window.
    /// </summary>
    private static int Main(string[] args)
    {
        if (args is [StartupBenchmark.Switch])
        {
            return StartupBenchmark.Run();
        }
        if (args is [LuaBoundaryAllocations.Switch])
        {
            LuaBoundaryAllocations.Run();
            return 0;
        }
        if (args is [ScreenshotForms.Switch])
        {
            ScreenshotForms.Run();
            return 0;
        }
        if (args is [InputFigures.Switch])
        {
            InputFigures.Run();
            return 0;
        }
        if (args is [UploadRate.Switch])
        {
            UploadRate.Run();
            return 0;
        }
        if (args is [StreamRate.Switch])
        {
            StreamRate.Run();
            return 0;
        }
        if (args is [MixerFigures.Switch])
        {
            MixerFigures.Run();
            return 0;
        }
        if (args is [SessionFigures.Switch, ..])
        {
            return SessionFigures.Run(args[1..]);
        }
        BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}

using System.Diagnostics;

namespace VornBenchmarks;

/// <summary>
/// A console check beside the benchmarks: managed bytes allocated per boundary crossing on our side,
/// counted by the thread's allocation counter around a million crossings. Lua calls its C# functions
/// on the calling thread, so the counter sees every allocation the crossings make.
/// </summary>
internal static class LuaBoundaryAllocations
{
    internal const string Switch = "--lua-allocations";

    private const int Calls = 1_000_000;

    internal static void Run()
    {
        using VornLuaRig rig = new();
        Console.WriteLine($"Vorn binding layer, {Calls:N0} crossings each, after warm-up:");
        Measure("a: obj:Add(1, 2) direct", rig.AddLoop);
        Measure("a: obj:AddClassic(1, 2) classic", rig.AddClassicLoop);
        Measure("b: obj.Value = i direct", rig.SetLoop);
        Measure("b: obj.ValueClassic = i classic", rig.SetClassicLoop);
        Measure("c: obj:Take(Vector3.New(x, y, z))", rig.VectorLoop);
        Measure("d: Call<double, double>", n =>
        {
            for (int i = 0; i < n; i++)
            {
                rig.Call(1, 2);
            }
        });
        Measure("d: Invoke<double, double, double>", n =>
        {
            for (int i = 0; i < n; i++)
            {
                rig.Invoke(1, 2);
            }
        });
        using VornSurfaceRig surface = new();
        Console.WriteLine("The game's script surface:");
        Measure("a: AssetManager.Instance:SetMaxCacheCount(100)", surface.CacheLoop);
        Measure("b: t.fontSize = t.fontSize % 100 + 1", surface.FontSizeLoop);
        Measure("b: g.alpha = g.alpha * 0.5", surface.AlphaLoop);
        Measure("c: LuaManager.Instance", surface.InstanceLoop);
        Measure("d: t.text = \"hello\"", surface.TextLoop);
        Measure("LuaJIT limit: classic C function", surface.ClassicLimitLoop);
        Measure("LuaJIT limit: FFI call", surface.FfiLimitLoop);
    }

    private static void Measure(string name, Action<int> loop)
    {
        // Enough rounds, with pauses, for tiered compilation to replace the first code of the path.
        for (int round = 0; round < 4; round++)
        {
            loop(Calls / 10);
            Thread.Sleep(150);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        loop(Calls);
        TimeSpan elapsed = Stopwatch.GetElapsedTime(start);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        double nanoseconds = elapsed.TotalNanoseconds / Calls;
        Console.WriteLine($"  {name,-48} {bytes / (double)Calls,8:F3} B/call {nanoseconds,8:F1} ns/call {1e3 / nanoseconds,8:F2} M calls/s");
    }
}

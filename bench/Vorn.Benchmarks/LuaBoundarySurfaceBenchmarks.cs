using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace VornBenchmarks;

/// <summary>
/// One crossing of the Lua boundary through the script surface the game has, against NLua on the
/// same engine objects: (a) a manager's method with one number, (b) a number property of a UI
/// component read and written, (c) a class-level getter returning an object, (d) a property set to
/// the same text each time. Each group's NLua row is its baseline, so the ratio column reads as
/// our time over NLua's. LuaJIT's own limits, a C function that does nothing and an FFI call to
/// one, are measured in the same run. Allocations per call are in the Allocated column.
/// </summary>
/// <remarks>
/// NLua's row of (c) reads AssetManager.Instance: the same framework getter as LuaManager.Instance,
/// whose LuaManager would load LuaJIT into NLua's process (see <see cref="LuaBoundaryBenchmarks"/>).
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBoundarySurfaceBenchmarks
{
    private const int Calls = 10_000;

    private const string Cache = "a: AssetManager.Instance:SetMaxCacheCount(100)";
    private const string FontSize = "b: t.fontSize = t.fontSize % 100 + 1";
    private const string Alpha = "b: g.alpha = g.alpha * 0.5";
    private const string Instance = "c: LuaManager.Instance";
    private const string TextArgument = "d: t.text = \"hello\"";
    private const string Limits = "LuaJIT limits";

    private VornSurfaceRig? _vorn;
    private NLuaSurfaceRig? _nlua;

    [GlobalSetup(Targets = new[] { nameof(VornCache), nameof(VornFontSize), nameof(VornAlpha), nameof(VornInstance), nameof(VornText), nameof(ClassicLimit), nameof(FfiLimit) })]
    public void SetupVorn() => _vorn = new VornSurfaceRig();

    [GlobalSetup(Targets = new[] { nameof(NLuaCache), nameof(NLuaFontSize), nameof(NLuaAlpha), nameof(NLuaInstance), nameof(NLuaText) })]
    public void SetupNLua() => _nlua = new NLuaSurfaceRig();

    [GlobalCleanup]
    public void Cleanup()
    {
        _vorn?.Dispose();
        _nlua?.Dispose();
    }

    [BenchmarkCategory(Cache), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn")]
    public void VornCache() => _vorn!.CacheLoop(Calls);

    [BenchmarkCategory(Cache), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaCache() => _nlua!.CacheLoop(Calls);

    [BenchmarkCategory(FontSize), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn")]
    public void VornFontSize() => _vorn!.FontSizeLoop(Calls);

    [BenchmarkCategory(FontSize), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaFontSize() => _nlua!.FontSizeLoop(Calls);

    [BenchmarkCategory(Alpha), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn")]
    public void VornAlpha() => _vorn!.AlphaLoop(Calls);

    [BenchmarkCategory(Alpha), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaAlpha() => _nlua!.AlphaLoop(Calls);

    [BenchmarkCategory(Instance), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn")]
    public void VornInstance() => _vorn!.InstanceLoop(Calls);

    [BenchmarkCategory(Instance), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaInstance() => _nlua!.InstanceLoop(Calls);

    [BenchmarkCategory(TextArgument), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn")]
    public void VornText() => _vorn!.TextLoop(Calls);

    [BenchmarkCategory(TextArgument), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaText() => _nlua!.TextLoop(Calls);

    [BenchmarkCategory(Limits), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "classic C function")]
    public void ClassicLimit() => _vorn!.ClassicLimitLoop(Calls);

    [BenchmarkCategory(Limits), Benchmark(OperationsPerInvoke = Calls, Description = "FFI call")]
    public void FfiLimit() => _vorn!.FfiLimitLoop(Calls);
}

using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;

namespace VornBenchmarks;

/// <summary>
/// The cost of one crossing of the Lua boundary, our binding layer on LuaJIT against NLua, in four
/// shapes: a script calling a C# method with two numbers, setting a C# property, building a Vector3
/// and handing it to C#, and C# calling a Lua function with two numbers. Each group's NLua row is
/// its baseline, so the ratio column reads as our time over NLua's. The method and the property are
/// measured on both of our call paths: direct (through LuaJIT's FFI) and classic (the C API).
/// </summary>
/// <remarks>
/// The two runtimes must never share a process: LuaJIT is loaded with global symbol visibility, and
/// NLua's Lua 5.4 library calls its own <c>lua_*</c> functions through its symbol table, which would
/// then bind to LuaJIT's. BenchmarkDotNet runs every benchmark in a process of its own and each side
/// has its own set-up, so the default toolchain keeps them apart; an in-process toolchain would not.
/// </remarks>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaBoundaryBenchmarks
{
    private const int Calls = 10_000;

    private const string Add = "a: obj:Add(1, 2)";
    private const string Set = "b: obj.Value = i";
    private const string Vector = "c: obj:Take(Vector3.New(x, y, z))";
    private const string CallLua = "d: C# calls add(a, b)";

    private VornLuaRig? _vorn;
    private NLuaRig? _nlua;

    [GlobalSetup(Targets = new[] { nameof(VornAdd), nameof(VornAddClassic), nameof(VornSet), nameof(VornSetClassic), nameof(VornVector), nameof(VornCall), nameof(VornInvoke) })]
    public void SetupVorn() => _vorn = new VornLuaRig();

    [GlobalSetup(Targets = new[] { nameof(NLuaAdd), nameof(NLuaSet), nameof(NLuaVector), nameof(NLuaCall) })]
    public void SetupNLua() => _nlua = new NLuaRig();

    [GlobalCleanup]
    public void Cleanup()
    {
        _vorn?.Dispose();
        _nlua?.Dispose();
    }

    [BenchmarkCategory(Add), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn direct")]
    public void VornAdd() => _vorn!.AddLoop(Calls);

    [BenchmarkCategory(Add), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn classic")]
    public void VornAddClassic() => _vorn!.AddClassicLoop(Calls);

    [BenchmarkCategory(Add), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaAdd() => _nlua!.AddLoop(Calls);

    [BenchmarkCategory(Set), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn direct")]
    public void VornSet() => _vorn!.SetLoop(Calls);

    [BenchmarkCategory(Set), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn classic")]
    public void VornSetClassic() => _vorn!.SetClassicLoop(Calls);

    [BenchmarkCategory(Set), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaSet() => _nlua!.SetLoop(Calls);

    [BenchmarkCategory(Vector), Benchmark(OperationsPerInvoke = Calls, Description = "Vorn")]
    public void VornVector() => _vorn!.VectorLoop(Calls);

    [BenchmarkCategory(Vector), Benchmark(OperationsPerInvoke = Calls, Baseline = true, Description = "NLua")]
    public void NLuaVector() => _nlua!.VectorLoop(Calls);

    [BenchmarkCategory(CallLua), Benchmark(Description = "Vorn Call<double, double>")]
    public void VornCall() => _vorn!.Call(1, 2);

    [BenchmarkCategory(CallLua), Benchmark(Description = "Vorn Invoke<double, double, double>")]
    public double VornInvoke() => _vorn!.Invoke(1, 2);

    [BenchmarkCategory(CallLua), Benchmark(Baseline = true, Description = "NLua Call")]
    public double NLuaCall() => _nlua!.Call(1, 2);
}

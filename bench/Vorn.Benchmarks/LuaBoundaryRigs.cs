using VornEngine.Lua;

namespace VornBenchmarks;

/// <summary>
/// The Lua side of the boundary benchmarks, run unchanged on both runtimes. Each loop makes its
/// <c>n</c> crossings inside one call from C#, so the cost of entering Lua is spread thin and the
/// per-crossing cost is what remains.
/// </summary>
internal static class LuaBoundaryScript
{
    internal const string Source = """
        function setProbe(p) probe = p end
        function addLoop(n) local o = probe for i = 1, n do o:Add(1, 2) end end
        function setLoop(n) local o = probe for i = 1, n do o.Value = i end end
        function vectorLoop(n) local o = probe for i = 1, n do o:Take(Vector3.New(i, 2, 3)) end end
        function add(a, b) return a + b end

        -- Our classic C-function path for the same members, which NLua has no counterpart of.
        function addClassicLoop(n) local o = probe for i = 1, n do o:AddClassic(1, 2) end end
        function setClassicLoop(n) local o = probe for i = 1, n do o.ValueClassic = i end end
        """;

    /// <summary>
    /// What a short run of every loop leaves in the probe. A runtime that converted an argument
    /// wrongly, or never reached C#, fails here instead of reporting a fast figure.
    /// </summary>
    internal static void Check(string runtime, LuaBoundaryProbe probe, Action<int> addLoop, Action<int> setLoop,
        Action<int> vectorLoop, Func<double, double, double> add)
    {
        CheckMembers(runtime, probe, addLoop, setLoop);
        probe.Reset();
        vectorLoop(10);
        // The sum over i = 1..10 of i + 2 + 3.
        Expect(runtime, "obj:Take(Vector3.New(i, 2, 3))", 105, probe.Total);
        Expect(runtime, "add(1, 2)", 3, add(1, 2));
        probe.Reset();
    }

    /// <summary>What <c>obj:Add(1, 2)</c> and <c>obj.Value = i</c> loops of ten leave in the probe.</summary>
    internal static void CheckMembers(string runtime, LuaBoundaryProbe probe, Action<int> addLoop, Action<int> setLoop)
    {
        probe.Reset();
        addLoop(10);
        Expect(runtime, "obj:Add(1, 2)", 30, probe.Total);
        setLoop(10);
        Expect(runtime, "obj.Value = i", 10, probe.Value);
        probe.Reset();
    }

    private static void Expect(string runtime, string loop, double expected, double actual)
    {
        if (actual != expected)
        {
            throw new InvalidOperationException($"{runtime}: {loop} left {actual}, expected {expected}");
        }
    }
}

/// <summary>Our binding layer on LuaJIT with the probe class registered and the value types' Lua classes started.</summary>
internal sealed class VornLuaRig : IDisposable
{
    private readonly LuaState _state = new();
    private readonly LuaFunction _addLoop;
    private readonly LuaFunction _setLoop;
    private readonly LuaFunction _vectorLoop;
    private readonly LuaFunction _add;
    private readonly LuaFunction _addClassicLoop;
    private readonly LuaFunction _setClassicLoop;

    public VornLuaRig()
    {
        LuaBinder binder = new(_state);
        binder.Register([LuaBoundaryProbeLua.Class]);
        // The binding layer's own Vector3 class, found where a development run finds it.
        _state.DoString($"package.path = [[{LuaBindingScripts.Folder}/?.lua]]", "=BindingScripts");
        binder.Start();
        _state.DoString(LuaBoundaryScript.Source, "=LuaBoundary");
        using (LuaFunction setProbe = Function(binder, "setProbe"))
        {
            setProbe.Call(Probe);
        }
        _addLoop = Function(binder, "addLoop");
        _setLoop = Function(binder, "setLoop");
        _vectorLoop = Function(binder, "vectorLoop");
        _add = Function(binder, "add");
        _addClassicLoop = Function(binder, "addClassicLoop");
        _setClassicLoop = Function(binder, "setClassicLoop");
        LuaBoundaryScript.Check("Vorn", Probe, AddLoop, SetLoop, VectorLoop, Invoke);
        LuaBoundaryScript.CheckMembers("Vorn classic", Probe, AddClassicLoop, SetClassicLoop);
    }

    public LuaBoundaryProbe Probe { get; } = new();

    public void AddLoop(int n) => _addLoop.Call(n);

    public void SetLoop(int n) => _setLoop.Call(n);

    public void VectorLoop(int n) => _vectorLoop.Call(n);

    public void AddClassicLoop(int n) => _addClassicLoop.Call(n);

    public void SetClassicLoop(int n) => _setClassicLoop.Call(n);

    /// <summary>The Lua function called for its effect only (<see cref="LuaFunction.Call{T1, T2}"/>).</summary>
    public void Call(double a, double b) => _add.Call(a, b);

    public double Invoke(double a, double b) => _add.Invoke<double, double, double>(a, b);

    public void Dispose()
    {
        _addLoop.Dispose();
        _setLoop.Dispose();
        _vectorLoop.Dispose();
        _add.Dispose();
        _addClassicLoop.Dispose();
        _setClassicLoop.Dispose();
        _state.Close();
    }

    private static LuaFunction Function(LuaBinder binder, string name) =>
        binder.GetFunction(name) ?? throw new InvalidOperationException($"the boundary script defines no function {name}");
}

/// <summary>
/// NLua used the way a C# team would: the probe set as a global, the value type's constructor imported
/// with <c>luanet.import_type</c> and called from Lua, Lua functions called with
/// <see cref="NLua.LuaFunction.Call"/>.
/// </summary>
internal sealed class NLuaRig : IDisposable
{
    // The imported type is callable as its constructor, so the loop's Vector3.New(x, y, z) builds a
    // System.Numerics.Vector3 and the probe receives it as is. NLua finds types only in assemblies it
    // was told to load, and Vector3's public home is System.Numerics.Vectors.
    private const string ImportedVector3 = """
        luanet.load_assembly('System.Numerics.Vectors')
        Vector3 = { New = luanet.import_type('System.Numerics.Vector3') }
        """;

    private readonly NLua.Lua _lua = new();
    private readonly NLua.LuaFunction _addLoop;
    private readonly NLua.LuaFunction _setLoop;
    private readonly NLua.LuaFunction _vectorLoop;
    private readonly NLua.LuaFunction _add;

    public NLuaRig()
    {
        _lua.DoString(ImportedVector3, "ImportedVector3");
        _lua.DoString(LuaBoundaryScript.Source, "LuaBoundary");
        _lua["probe"] = Probe;
        _addLoop = _lua.GetFunction("addLoop");
        _setLoop = _lua.GetFunction("setLoop");
        _vectorLoop = _lua.GetFunction("vectorLoop");
        _add = _lua.GetFunction("add");
        LuaBoundaryScript.Check("NLua", Probe, AddLoop, SetLoop, VectorLoop, Call);
    }

    public LuaBoundaryProbe Probe { get; } = new();

    public void AddLoop(int n) => _addLoop.Call(n);

    public void SetLoop(int n) => _setLoop.Call(n);

    public void VectorLoop(int n) => _vectorLoop.Call(n);

    public double Call(double a, double b) => (double)_add.Call(a, b)[0];

    public void Dispose()
    {
        _addLoop.Dispose();
        _setLoop.Dispose();
        _vectorLoop.Dispose();
        _add.Dispose();
        _lua.Dispose();
    }
}

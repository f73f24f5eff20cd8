using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// The loops of the boundary benchmarks on the script surface the game really has: the framework's
/// managers and the engine's UI components, registered by the framework's own Lua host. Each runtime
/// spells the members the way its scripts see them (our registered names, NLua's C# names). The font
/// size stays below 101, so that however long a run is it never leaves the range of an int, and it
/// changes on every pass, so that the text's setter does its work each time.
/// </summary>
internal static class LuaSurfaceScript
{
    internal const string Vorn = """
        local AssetManager, LuaManager = VornFramework.AssetManager, VornFramework.LuaManager
        function setTargets(t, g) text, group = t, g end
        function cacheLoop(n) for i = 1, n do AssetManager.Instance:SetMaxCacheCount(100) end end
        function fontSizeLoop(n) local t = text for i = 1, n do t.fontSize = t.fontSize % 100 + 1 end end
        function alphaLoop(n) local g = group for i = 1, n do g.alpha = g.alpha * 0.5 end end
        function instanceLoop(n) local m for i = 1, n do m = LuaManager.Instance end return m end
        function textLoop(n) local t = text for i = 1, n do t.text = "hello" end end
        """;

    internal const string NLua = """
        luanet.load_assembly('Vorn.Framework')
        AssetManager = luanet.import_type('VornFramework.AssetManager')
        function setTargets(t, g) text, group = t, g end
        function cacheLoop(n) for i = 1, n do AssetManager.Instance:SetMaxCacheCount(100) end end
        function fontSizeLoop(n) local t = text for i = 1, n do t.FontSize = t.FontSize % 100 + 1 end end
        function alphaLoop(n) local g = group for i = 1, n do g.Alpha = g.Alpha * 0.5 end end
        function instanceLoop(n) local m for i = 1, n do m = AssetManager.Instance end return m end
        function textLoop(n) local t = text for i = 1, n do t.Value = "hello" end end
        """;

    /// <summary>LuaJIT's own limits: a loop over a C function that does nothing, and over an FFI call to one.</summary>
    internal const string Limits = """
        local ffi = require("ffi")
        local nothing = ffi.cast("int (*)(int)", nothingPointer)
        function classicLimitLoop(n) local f = nothingFunction for i = 1, n do f() end end
        function ffiLimitLoop(n) local f = nothing for i = 1, n do f(i) end end
        """;
}

/// <summary>The engine objects both runtimes' loops work on, made the same way for each.</summary>
internal sealed class SurfaceTargets : IDisposable
{
    // The manager keeps its limit to itself; the check reads it once per set-up.
    private static readonly System.Reflection.FieldInfo s_maxCacheCount =
        typeof(AssetManager).GetField("_maxCacheCount", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;

    private readonly BenchEngine _bench = new(editor: true);

    public SurfaceTargets()
    {
        AssetBundleSettings.SimulateAssetBundleInEditor = true;
        Assets = new GameObject("assets").AddComponent<AssetManager>();
        Text = new GameObject("text").AddComponent<Text>();
        Group = new GameObject("group").AddComponent<CanvasGroup>();
    }

    public AssetManager Assets { get; }

    public Text Text { get; }

    public CanvasGroup Group { get; }

    /// <summary>
    /// What a short run of every loop leaves behind. A runtime that converted an argument wrongly,
    /// or never reached C#, fails here instead of reporting a fast figure.
    /// </summary>
    public void Check(string runtime, Action<int> cache, Action<int> fontSize, Action<int> alpha, Action<int> instance, Action<int> text)
    {
        Assets.SetMaxCacheCount(1);
        cache(10);
        Expect(runtime, "SetMaxCacheCount(100)", 100, (int)s_maxCacheCount.GetValue(Assets)!);
        Text.FontSize = 10;
        fontSize(10);
        Expect(runtime, "fontSize % 100 + 1", 20, Text.FontSize);
        Group.Alpha = 1;
        alpha(2);
        Expect(runtime, "alpha * 0.5", 0.25, Group.Alpha);
        Group.Alpha = 1;
        instance(10);
        Text.Value = "";
        text(10);
        Expect(runtime, "text = 'hello'", 5, Text.Value.Length);
    }

    public void Dispose() => _bench.Dispose();

    private static void Expect(string runtime, string loop, double expected, double actual)
    {
        if (actual != expected)
        {
            throw new InvalidOperationException($"{runtime}: {loop} left {actual}, expected {expected}");
        }
    }
}

/// <summary>Our binding layer inside the framework's Lua host, with every class the game sees registered.</summary>
internal sealed unsafe class VornSurfaceRig : IDisposable
{
    private readonly SurfaceTargets _targets = new();
    private readonly LuaManager _manager;
    private readonly Dictionary<string, LuaFunction> _loops = [];

    public VornSurfaceRig()
    {
        _manager = new GameObject("lua").AddComponent<LuaManager>();
        LuaBinder binder = _manager.Binder!;
        LuaState state = binder.State;
        state.DoString(LuaSurfaceScript.Vorn, "=LuaSurface");
        LuaStack stack = state.Stack;
        stack.PushLightUserdata((IntPtr)(delegate* unmanaged[Cdecl]<int, int>)&Nothing);
        stack.PushGlobals();
        stack.PushValue(-2);
        stack.RawSetField(-2, "nothingPointer");
        LuaNative.lua_pushcclosure(state.Handle, (IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int>)&NothingClassic, 0);
        stack.RawSetField(-2, "nothingFunction");
        stack.SetTop(0);
        state.DoString(LuaSurfaceScript.Limits, "=LuaLimits");
        using (LuaFunction setTargets = Function(binder, "setTargets"))
        {
            setTargets.Call(_targets.Text, _targets.Group);
        }
        foreach (string name in new[] { "cacheLoop", "fontSizeLoop", "alphaLoop", "instanceLoop", "textLoop", "classicLimitLoop", "ffiLimitLoop" })
        {
            _loops[name] = Function(binder, name);
        }
        _targets.Check("Vorn", CacheLoop, FontSizeLoop, AlphaLoop, InstanceLoop, TextLoop);
    }

    public void CacheLoop(int n) => _loops["cacheLoop"].Call(n);

    public void FontSizeLoop(int n) => _loops["fontSizeLoop"].Call(n);

    public void AlphaLoop(int n) => _loops["alphaLoop"].Call(n);

    public void InstanceLoop(int n) => _loops["instanceLoop"].Call(n);

    public void TextLoop(int n) => _loops["textLoop"].Call(n);

    public void ClassicLimitLoop(int n) => _loops["classicLimitLoop"].Call(n);

    public void FfiLimitLoop(int n) => _loops["ffiLimitLoop"].Call(n);

    public void Dispose()
    {
        foreach (LuaFunction loop in _loops.Values)
        {
            loop.Dispose();
        }
        EngineObject.DestroyNow(_manager.GameObject);
        _targets.Dispose();
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Nothing(int value) => value;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int NothingClassic(IntPtr state) => 0;

    private static LuaFunction Function(LuaBinder binder, string name) =>
        binder.GetFunction(name) ?? throw new InvalidOperationException($"the surface script defines no function {name}");
}

/// <summary>NLua with the same engine objects, the framework's types imported with <c>luanet.import_type</c>.</summary>
internal sealed class NLuaSurfaceRig : IDisposable
{
    private readonly SurfaceTargets _targets = new();
    private readonly NLua.Lua _lua = new();
    private readonly Dictionary<string, NLua.LuaFunction> _loops = [];

    public NLuaSurfaceRig()
    {
        _lua.DoString(LuaSurfaceScript.NLua, "LuaSurface");
        _lua.GetFunction("setTargets").Call(_targets.Text, _targets.Group);
        foreach (string name in new[] { "cacheLoop", "fontSizeLoop", "alphaLoop", "instanceLoop", "textLoop" })
        {
            _loops[name] = _lua.GetFunction(name);
        }
        _targets.Check("NLua", CacheLoop, FontSizeLoop, AlphaLoop, InstanceLoop, TextLoop);
    }

    public void CacheLoop(int n) => _loops["cacheLoop"].Call(n);

    public void FontSizeLoop(int n) => _loops["fontSizeLoop"].Call(n);

    public void AlphaLoop(int n) => _loops["alphaLoop"].Call(n);

    public void InstanceLoop(int n) => _loops["instanceLoop"].Call(n);

    public void TextLoop(int n) => _loops["textLoop"].Call(n);

    public void Dispose()
    {
        foreach (NLua.LuaFunction loop in _loops.Values)
        {
            loop.Dispose();
        }
        _lua.Dispose();
        _targets.Dispose();
    }
}

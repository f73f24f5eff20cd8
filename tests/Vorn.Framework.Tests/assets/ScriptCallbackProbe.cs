using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

/// <summary>
/// A script's load callback: a Lua function that hands the table it is called with to a C#
/// recorder. The recorder reads the first <c>slots</c> entries of the table, so a test sees what
/// the script got, nil slots of failed loads included.
/// </summary>
internal sealed class ScriptCallbackProbe
{
    private readonly List<EngineObject?[]> _calls = [];

    public ScriptCallbackProbe(LuaBinder binder, int slots)
    {
        binder.State.DoBuffer("local record = ...\nScriptCallbackProbe = function(assets) record(assets) end"u8, "=probe",
            [stack => Record(binder, stack, slots)]);
        Function = binder.GetFunction("ScriptCallbackProbe")!;
    }

    /// <summary>The handle given to the asset manager.</summary>
    public LuaFunction Function { get; }

    public bool Called => _calls.Count > 0;

    /// <summary>True once the handle was released.</summary>
    public bool Released => !Function.IsAlive;

    /// <summary>The assets of the one call; fails when there was none or more than one.</summary>
    public EngineObject?[] Assets => Assert.Single(_calls);

    private int Record(LuaBinder binder, LuaStack stack, int slots)
    {
        var assets = new EngineObject?[slots];
        for (int i = 0; i < slots; i++)
        {
            stack.RawGetIndex(1, i + 1);
            assets[i] = binder.ToAny(stack, -1) as EngineObject;
            stack.Pop(1);
        }
        _calls.Add(assets);
        return 0;
    }
}

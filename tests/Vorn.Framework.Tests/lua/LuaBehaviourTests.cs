using VornEngine;
using VornEngine.Lua;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public LuaBehaviourTests()
    {
        _binder = new LuaBinder(_lua);
        _binder.Register(LuaRegistrations.Classes);
    }

    public void Dispose()
    {
        _lua.Close();
        _h.Dispose();
    }

    private object? Run(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe").FirstOrDefault();
    }

    [Fact]
    public void Activation_changes_reach_the_script_and_a_failing_callback_is_only_logged()
    {
        Run("""
            changes = {}
            view = VornEngine.GameObject.New("view")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            behaviour:RegOnActiveChanged(function(active) changes[#changes + 1] = tostring(active) end)
            view:SetActive(false)
            view:SetActive(true)
            """);

        Assert.Equal("false,true", Run("return table.concat(changes, ',')"));

        Run("behaviour:RegOnActiveChanged(function() error('view script broke') end) view:SetActive(false)");
        Assert.Contains(_h.Log, e => e.StartsWith("Error:") && e.Contains("[LuaBehaviour]") && e.Contains("view script broke"));
        Assert.Equal(false, Run("return view.activeSelf"));
    }

    [Fact]
    public void A_second_listener_for_the_same_event_and_object_replaces_the_function_and_destroy_releases_all()
    {
        Run("""
            view = VornEngine.GameObject.New("view")
            button = VornEngine.GameObject.New("button")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            behaviour:AddEngineEventListener("Button.onClick", button, function() end)
            """);
        LuaBehaviour behaviour = Global<LuaBehaviour>("behaviour");
        LuaEngineEventListener listener = behaviour.EngineEventListeners["Button.onClick"].Values.Single();
        LuaFunction replaced = listener.Function!;

        Run("""
            behaviour:AddEngineEventListener("Button.onClick", button, function() end)
            behaviour:AddEngineEventListener("Toggle.onValueChanged", button, function() end)
            behaviour:AddEngineEventListener("", button, function() end)
            behaviour:AddEngineEventListener("Button.onClick", nil, function() end)
            """);

        Assert.Same(listener, behaviour.EngineEventListeners["Button.onClick"].Values.Single());
        Assert.False(replaced.IsAlive);
        Assert.True(listener.Function!.IsAlive);
        Assert.Equal(2, behaviour.EngineEventListeners.Count);

        Run("behaviour:RemoveEngineEventListener('Toggle.onValueChanged', button)");
        Assert.Empty(behaviour.EngineEventListeners["Toggle.onValueChanged"]);

        LuaFunction kept = listener.Function!;
        EngineObject.DestroyNow(behaviour.GameObject);
        Assert.True(listener.IsDestroyed);
        Assert.False(kept.IsAlive);
        Assert.Empty(behaviour.EngineEventListeners);
    }

    private T Global<T>(string name) where T : class
    {
        _lua.DoString($"function __global() return {name} end");
        using LuaFunction get = _binder.GetFunction("__global")!;
        return get.Invoke<T>();
    }
}

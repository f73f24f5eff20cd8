/*
 * Calls functions stored in a Lua table from C#, both by name and through method handles. The
 * constructor runs a script that makes the globals manager and calls. Tests then fetch manager
 * through the binder, call it, and read back what the script appended to calls as one string
 * joined with "|". xUnit builds a new instance for each test, so calls starts empty each time.
 */
using System.Numerics;

namespace VornEngine.Lua.Tests.Binding;

/// <summary>Method calls on a script table from C#, with arguments, through handles the table keeps.</summary>
public sealed class LuaTableMethodTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public LuaTableMethodTests()
    {
        _binder = new LuaBinder(_lua);
        _binder.Register(BinderProbes.All);
        _lua.DoString("""
            calls = {}
            manager = { name = "touch" }
            function manager:onTap(position) calls[#calls + 1] = self.name .. " " .. position.x .. "," .. position.y end
            function manager:onSwipe(position, delta, tag) calls[#calls + 1] = self.name .. " " .. delta.x .. " " .. tostring(tag) end
            function manager:broken() error("manager broke") end
            """);
    }

    public void Dispose() => _lua.Close();

    private string Calls()
    {
        using LuaTable calls = _binder.GetTable("calls")!;
        return string.Join("|", calls.ToList().Select(p => p.Value));
    }

    [Fact]
    public void MethodsGetTheTableAsSelfAndTheirArgumentsByStaticType()
    {
        using LuaTable manager = _binder.GetTable("manager")!;

        manager.CallMethod("onTap", new Vector2(3, 4));
        manager.CallMethod("onSwipe", new Vector2(0, 0), new Vector2(-7, 0), true);
        // The script defines no such function, and CallMethod passes over that without an
        // exception or an entry in calls. Calling through a handle differs: there a missing name
        // raises.
        manager.CallMethod("missing", 1.0);

        Assert.Equal("touch 3,4|touch -7 true", Calls());
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void AMethodHandleIsMadeOnceAndKeepsItsFunctionUntilTheTableForgetsIt()
    {
        using LuaTable manager = _binder.GetTable("manager")!;
        LuaTableMethod tap = manager.Method("onTap");
        Assert.Same(tap, manager.Method("onTap"));

        // The name now leads to a new function, but tap still runs the first one and logs "touch
        // 1,2". Only after ForgetMethods does the lookup by name find the replacement.
        _lua.DoString("function manager:onTap() calls[#calls + 1] = 'replaced' end");
        tap.Call(new Vector2(1, 2));
        manager.ForgetMethods();
        manager.CallMethod("onTap", new Vector2(1, 2));

        Assert.Equal("touch 1,2|replaced", Calls());
    }

    [Fact]
    public void CallingAMissingOrFailingMethodRaisesAndLeavesTheStackAsItWas()
    {
        using LuaTable manager = _binder.GetTable("manager")!;

        LuaException missing = Assert.Throws<LuaException>(() => manager.Method("onPinch").Call(1.5f));
        LuaException broken = Assert.Throws<LuaException>(() => manager.Method("broken").Call());

        Assert.Contains("onPinch", missing.Message);
        Assert.Contains("manager broke", broken.LuaMessage);
        // Both failures must clean up after themselves: a leftover error value would leave Top
        // above zero.
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void DisposingTheTableReleasesItsMethodHandles()
    {
        // Held without using, because the disposal is the step under test.
        LuaTable manager = _binder.GetTable("manager")!;
        LuaTableMethod tap = manager.Method("onTap");

        manager.Dispose();

        Assert.ThrowsAny<ObjectDisposedException>(() => tap.Call(Vector2.Zero));
    }
}

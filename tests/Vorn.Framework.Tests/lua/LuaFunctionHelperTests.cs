/*
 * Checks how LuaFunctionHelper calls Lua functions from C#: arguments and results are converted by
 * type, script errors are logged and kept in CaughtException instead of being thrown, and null or
 * released handles are skipped. The constructor loads a few small Lua functions, and the tests
 * fetch handles to them by name. CaughtException is static and changes with later calls, so the
 * order of calls and reads matters.
 */
using VornEngine.Logging;
using VornEngine.Lua;

namespace VornFramework.Tests;

public sealed class LuaFunctionHelperTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public LuaFunctionHelperTests()
    {
        _binder = new LuaBinder(_lua);
        _binder.Register(LuaRegistrations.Classes);
        _lua.DoString("""
            seen = {}
            function record(...) seen[#seen + 1] = table.concat({ tostring(select(1, ...)), tostring(select(2, ...)) }, ",") end
            function fail() error("script failed") end
            function noop() end
            function double(n) return n * 2 end
            function length(bytes) return #bytes end
            function selfRelease() release() return 1 end
            """);
    }

    public void Dispose() => _lua.Close();

    /// <summary>
    /// Gives a handle to one of the functions loaded in the constructor; the name must exist there,
    /// since a null result isn't checked.
    /// </summary>
    private LuaFunction Function(string name) => _binder.GetFunction(name)!;

    [Fact]
    public void CallsPushTheirArgumentsByTypeAndInvokesReadTheFirstResult()
    {
        LuaFunctionHelper.Call(Function("record"), true, 2.5);
        LuaFunctionHelper.Call(Function("record"), "text", 7);

        _lua.DoString("joined = table.concat(seen, ';')");
        Assert.Equal("true,2.5;text,7", _lua.GetString("joined"));
        Assert.Equal(42, LuaFunctionHelper.Invoke<int, int>(Function("double"), 21));
        // The zero bytes must count as well: a conversion that stopped at the first zero would
        // give 0 instead of 3.
        Assert.Equal(3, LuaFunctionHelper.Invoke<byte[], int>(Function("length"), [0, 255, 0]));
        Assert.Null(LuaFunctionHelper.CaughtException);
    }

    [Fact]
    public void AScriptErrorIsCaughtLoggedAndKeptUntilTheNextCall()
    {
        using var sink = new CapturedErrors();

        LuaFunctionHelper.Call(Function("fail"));
        // Read before the next call, which would overwrite it.
        Exception? caught = LuaFunctionHelper.CaughtException;
        // A failed Invoke returns the default of its result type, 0 for int.
        Assert.Equal(0, LuaFunctionHelper.Invoke<int, int>(Function("fail"), 1));

        Assert.IsType<LuaException>(caught);
        Assert.Contains("script failed", caught!.Message);
        Assert.Contains(sink.Lines, l => l.Contains("[LuaFunctionHelper]") && l.Contains("script failed"));
        // A call that succeeds clears the error left by the one before.
        LuaFunctionHelper.Call(Function("noop"));
        Assert.Null(LuaFunctionHelper.CaughtException);
    }

    [Fact]
    public void AbsentAndReleasedHandlesAreSkippedWithoutAnError()
    {
        LuaFunction released = Function("double");
        released.Dispose();

        LuaFunctionHelper.Call(null);
        LuaFunctionHelper.Call(released, 1);
        Assert.Equal(0, LuaFunctionHelper.Invoke<int, int>(released, 1));
        Assert.Null(LuaFunctionHelper.Invoke<int, string>(null, 1));
        // Disposing a handle that is already released must do no harm either.
        LuaFunctionHelper.Dispose(released);

        Assert.Null(LuaFunctionHelper.CaughtException);
    }

    [Fact]
    public void DisposeFromInsideTheRunningFunctionLeavesTheHandleAlive()
    {
        LuaFunction running = Function("selfRelease");
        _lua.RegisterFunction("release", _ =>
        {
            // Runs while the Lua function behind this handle is still executing, because
            // selfRelease calls release before it returns 1.
            LuaFunctionHelper.Dispose(running);
            return 0;
        });

        Assert.Equal(1, LuaFunctionHelper.Invoke<int, int>(running, 0));

        Assert.True(running.IsAlive);
        // Once the function has returned, the same Dispose call does release the handle.
        LuaFunctionHelper.Dispose(running);
        Assert.False(running.IsAlive);
    }

    /// <summary>Collects the framework log's error lines for the duration of a test.</summary>
    private sealed class CapturedErrors : IEngineLogSink, IDisposable
    {
        private readonly List<string> _lines = [];

        public CapturedErrors() => EngineLog.AddSink(this);

        public IReadOnlyList<string> Lines
        {
            get
            {
                lock (_lines)
                {
                    // Returns a copy made under the lock, so a test can go through the lines while
                    // Write adds more.
                    return [.. _lines];
                }
            }
        }

        public void Write(EngineLogKind kind, string text)
        {
            lock (_lines)
            {
                _lines.Add(text);
            }
        }

        /// <summary>
        /// Removes the sink from the global log, so errors from later tests don't reach it.
        /// </summary>
        public void Dispose() => EngineLog.RemoveSink(this);
    }
}

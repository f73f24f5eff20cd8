/*
 * Checks the Lua module VornProfiler by running chunks that profile a busy function and leave
 * their findings in globals, which the C# asserts then read. The constructor defines those helpers
 * in a new state for each test. Both tests also set a debug hook of their own, to see that the
 * profiler leaves it in place.
 */
using VornEngine.Lua.Tests.Infrastructure;

namespace VornEngine.Lua.Tests;

public sealed class VornProfilerTests : IDisposable
{
    private readonly LuaState _lua = BindingScriptState.Open();

    public VornProfilerTests()
    {
        // spin starts on the second line of this chunk, which is where the ":2 spin" expected in
        // the report comes from.
        _lua.DoString("""
            P = require("VornProfiler")
            function spin(n)
              local s = 0
              for i = 1, n do s = s + i % 7 end
              return s
            end
            function other() end
            """);
    }

    public void Dispose() => _lua.Close();

    [Fact]
    public void TheFunctionThatRanMostHeadsTheReportAndTheHookAndCompilerAreGivenBack()
    {
        // The hook is set before start, so stop has to put back both the function and its mask
        // "c".
        _lua.DoString("""
            spin(200000)
            debug.sethook(other, "c")
            P:start(100)
            running = P:isRunning()
            spin(200000)
            report = P:stop()
            top, topCount, total = report[1].name, report[1].count, report.samples
            text = P:report()
            hookAfter, maskAfter = debug.gethook()
            debug.sethook()
            """);

        Assert.True(_lua.GetBoolean("running"));
        Assert.EndsWith(" spin", _lua.GetString("top"));
        Assert.Contains(":2 spin", _lua.GetString("top"));
        // spin runs about a million VM instructions, a sample every hundred, even though the warm-up
        // run above has had it compiled.
        Assert.True(_lua.GetNumber("total") > 1000, $"{_lua.GetNumber("total")} samples");
        Assert.True(_lua.GetNumber("topCount") > _lua.GetNumber("total") / 2, $"{_lua.GetNumber("topCount")} of {_lua.GetNumber("total")} samples");
        string[] lines = _lua.GetString("text").Split('\n');
        Assert.Equal($"{_lua.GetNumber("total")} samples", lines[0]);
        Assert.EndsWith(_lua.GetString("top"), lines[1]);
        Assert.Equal(true, _lua.Evaluate("hookAfter == other and maskAfter == 'c'"));
        // The inner parentheses keep only the first result of jit.status(), which tells whether
        // the compiler is on.
        Assert.Equal(true, _lua.Evaluate("(jit.status())"));
    }

    [Fact]
    public void StopWithoutStartKeepsOtherHooksAndReturnsTheLastReport()
    {
        _lua.DoString("""
            empty = P:stop()
            P:start(100); spin(20000); first = P:stop()
            debug.sethook(other, "c")
            again = P:stop()
            hookAfter = debug.gethook()
            debug.sethook()
            """);

        Assert.Equal(true, _lua.Evaluate("#empty == 0 and not P:isRunning()"));
        // again == first compares the tables themselves, so a second stop must hand back the same
        // report.
        Assert.Equal(true, _lua.Evaluate("again == first and #first > 0 and hookAfter == other"));
    }
}

/*
 * Tests the bridge that lets Lua call C# functions registered with RegisterFunction. A callback
 * reads its arguments from stack index 1 upward, pushes its results in order and returns how many
 * there are. An exception thrown inside it becomes a Lua error carrying the position of the
 * calling script line; pcall can catch it, otherwise it reaches C# as a LuaException. The tests
 * also cover callbacks that fail repeatedly, return a wrong count, run Lua again or are called
 * from a coroutine.
 */
namespace VornEngine.Lua.Tests;

public sealed class LuaTrampolineTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Close();

    [Fact]
    public void ACSharpFunctionReceivesNumbersStringsAndBooleansAndReturnsSeveralResults()
    {
        _lua.RegisterFunction("describe", stack =>
        {
            double n = stack.CheckNumber(1);
            string s = stack.CheckString(2);
            bool b = stack.CheckBoolean(3);
            // Push order is result order, so these become a, b and c in the script.
            stack.PushNumber(n + 1);
            stack.PushString($"{s}:{b}");
            stack.PushBoolean(!b);
            return 3;
        });

        _lua.DoString("a, b, c = describe(41, 'ü', true)");

        // 41 + 1 is 42. The text holds "True" with a capital because C# formatted the boolean, not
        // Lua.
        Assert.Equal(42.0, _lua.GetNumber("a"));
        Assert.Equal("ü:True", _lua.GetString("b"));
        Assert.False(_lua.GetBoolean("c"));
    }

    /// <summary>
    /// select('#', ...) counts results including nils, which a table length could not do. With
    /// none(1, 2, 3) the arguments are still on the stack when the callback returns 0, and they
    /// must not leak out as results.
    /// </summary>
    [Theory]
    [InlineData("return select('#', none())", 0.0)]
    [InlineData("return select('#', none(1, 2, 3))", 0.0)]
    [InlineData("return select('#', echo(nil, nil))", 2.0)]
    [InlineData("return select(2, echo(1, 'two', 3))", "two")]
    public void ResultCountsPassThroughTheLuaSideWrapperUnchanged(string body, object expected)
    {
        _lua.RegisterFunction("none", _ => 0);
        // Returning Top without pushing anything hands the arguments themselves back as results.
        _lua.RegisterFunction("echo", stack => stack.Top);
        _lua.DoString($"function probe() {body} end");

        Assert.Equal(expected, _lua.CallFunction("probe")[0]);
    }

    [Fact]
    public void AThrowingCSharpFunctionIsALuaErrorThatPcallCatchesWithTheMessageIntact()
    {
        _lua.RegisterFunction("fail", _ => throw new InvalidOperationException("the door is locked: ünïcode"));
        const string code = """
            local function call() fail() end
            ok, message = pcall(call)
            """;

        _lua.DoString(code, "=game");

        Assert.False(_lua.GetBoolean("ok"));
        // The position is the script line that called the C# function, as error(msg, 2) gives it.
        Assert.Equal("game:1: the door is locked: ünïcode", _lua.GetString("message"));
    }

    /// <summary>
    /// The script sees only text, so the FormatException arrives as a LuaException with the same
    /// message, prefixed by the calling line.
    /// </summary>
    [Fact]
    public void AThrowingCSharpFunctionNotCaughtInLuaReachesCSharpAsALuaException()
    {
        _lua.RegisterFunction("fail", _ => throw new FormatException("bad input"));

        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString("local function go() fail() end\ngo()", "=game"));

        Assert.Equal("game:1: bad input", error.LuaMessage);
        Assert.Contains("in function 'go'", error.LuaTraceback);
    }

    [Fact]
    public void FailuresInALoopKeepTheStacksBalancedAndTheStateUsable()
    {
        _lua.RegisterFunction("maybe", stack =>
        {
            double n = stack.CheckNumber(1);
            // Leave garbage behind before failing: the trampoline has to clear it.
            stack.PushString("left over");
            stack.PushNumber(n);
            // For odd numbers two values are on the stack but 1 is returned, so only the top one,
            // n, is a result and "left over" is dropped.
            return n % 2 == 0 ? throw new ArgumentException($"even {n}") : 1;
        });
        const string code = """
            failures, sum = 0, 0
            for i = 1, 10000 do
              local ok, value = pcall(maybe, i)
              if ok then sum = sum + value else failures = failures + 1 end
            end
            """;

        _lua.DoString(code);

        // The 5000 even numbers fail. The odd ones from 1 to 9999 add up to 5000 squared,
        // 25,000,000.
        Assert.Equal(5000.0, _lua.GetNumber("failures"));
        Assert.Equal(25000000.0, _lua.GetNumber("sum"));
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// A missing argument is reported as "no value" and not as nil, because Lua distinguishes the
    /// two.
    /// </summary>
    [Theory]
    [InlineData("takesNumber('x')", "bad argument #1 (number expected, got string)")]
    [InlineData("takesNumber()", "bad argument #1 (number expected, got no value)")]
    [InlineData("takesNumber({})", "bad argument #1 (number expected, got table)")]
    public void AWrongArgumentTypeNamesWhatWasExpectedAndWhatCame(string call, string message)
    {
        _lua.RegisterFunction("takesNumber", stack =>
        {
            stack.PushNumber(stack.CheckNumber(1));
            return 1;
        });

        _lua.DoString($"ok, message = pcall(function() {call} end)", "=s");

        Assert.Equal("s:1: " + message, _lua.GetString("message"));
    }

    /// <summary>
    /// The callback pushes nothing but claims five results. The count is checked against the stack,
    /// and the message gives both numbers, 5 claimed and 0 present.
    /// </summary>
    [Fact]
    public void ClaimingMoreResultsThanTheStackHoldsIsAnErrorAndNotACorruptStack()
    {
        _lua.RegisterFunction("liar", _ => 5);

        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString("liar()", "=s"));

        Assert.Equal("s:1: " + LuaMessages.BadResultCount(5, 0), error.LuaMessage);
    }

    [Fact]
    public void ACSharpFunctionMayRunLuaAgainAndAnInnerErrorCarriesItsOwnTracebackOutward()
    {
        _lua.RegisterFunction("nested", stack =>
        {
            // Enters the same state again while it is still inside the outer call, so the inner
            // run must leave the outer frames intact.
            _lua.DoString(stack.CheckString(1), "=inner");
            return 0;
        });

        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString("nested('error(\"deep\")')", "=outer"));

        // The inner exception's message already consists of its error and its traceback. That
        // whole text becomes the outer error message, behind the outer position, while
        // LuaTraceback describes the outer call.
        Assert.StartsWith("outer:1: inner:1: deep\nstack traceback:", error.LuaMessage);
        Assert.Contains("in main chunk", error.LuaTraceback);
        Assert.Contains("outer:1", error.LuaTraceback);
    }

    [Fact]
    public void ACSharpFunctionCalledFromACoroutineSeesTheCoroutineStack()
    {
        // The callback must use the stack it is given: inside a coroutine that is the coroutine's
        // own, where the argument lies.
        _lua.RegisterFunction("twice", stack =>
        {
            stack.PushNumber(stack.CheckNumber(1) * 2);
            return 1;
        });
        // co(3) runs up to the yield and gives twice(3), which is 6. co(10) resumes with b = 10
        // and returns 20, so a call is made both before and after a resume.
        const string code = """
            local co = coroutine.wrap(function(a)
              local b = coroutine.yield(twice(a))
              return twice(b)
            end)
            first, second = co(3), co(10)
            """;

        _lua.DoString(code);

        Assert.Equal(6.0, _lua.GetNumber("first"));
        Assert.Equal(20.0, _lua.GetNumber("second"));
    }

    [Fact]
    public void AManagedModuleIsReturnedByRequireUnderItsName()
    {
        // The opener receives the module's name as its first argument, as Lua's own loaders do,
        // and the value it returns is what require gives the script.
        _lua.OpenModule("greeting", stack =>
        {
            stack.PushString("module " + stack.CheckString(1));
            return 1;
        });

        _lua.DoString("loaded = require('greeting')");

        Assert.Equal("module greeting", _lua.GetString("loaded"));
    }
}

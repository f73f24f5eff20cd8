/*
 * Covers LuaState on its own: values crossing in both directions, globals, script errors turned
 * into LuaException, and closing. Tests usually define Lua code with DoString, then call a
 * function or read globals and compare. Many end by checking that Stack.Top is 0, because a call
 * that leaves values behind, especially after an error, would shift what later calls find on the
 * stack. The cases for overflow and exhausted memory go on to use the state after the failure.
 */
namespace VornEngine.Lua.Tests;

public sealed class LuaStateTests : IDisposable
{
    private readonly LuaState _lua = new();

    public void Dispose() => _lua.Close();

    /// <summary>
    /// Lua numbers are doubles, so 2^53 + 1 comes back as 2^53, and joining 'a', 'b' and 1 turns
    /// the number into text without a decimal point.
    /// </summary>
    [Theory]
    [InlineData("return 6 * 7", 42.0)]
    [InlineData("return 2 ^ 53 + 1", 9007199254740992.0)]
    [InlineData("return 'a' .. 'b' .. 1", "ab1")]
    [InlineData("return 'héllo ✓'", "héllo ✓")]
    [InlineData("return nil", null)]
    [InlineData("return 1 < 2", true)]
    public void ValuesRoundTripThroughTheStack(string body, object? expected)
    {
        _lua.DoString($"function f() {body} end");

        // Compares the whole result array, so `return nil` must give one null element and not an
        // empty array.
        Assert.Equal([expected], _lua.CallFunction("f"));
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void ArgumentsAndResultsOfAGlobalFunctionCrossAsBasicValues()
    {
        _lua.DoString("function mix(n, s, b, raw) return n * 2, s:upper(), not b, #raw, nil, raw end");

        // The int 21 crosses as a number and returns doubled as 42.0. The bytes keep their zeros,
        // so #raw is 3, and the nil in fifth place must not cut the list short of six results.
        object?[] results = _lua.CallFunction("mix", 21, "ok", false, new byte[] { 0, 255, 0 });

        Assert.Equal(6, results.Length);
        Assert.Equal(42.0, results[0]);
        Assert.Equal("OK", results[1]);
        Assert.Equal(true, results[2]);
        Assert.Equal(3.0, results[3]);
        Assert.Null(results[4]);
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void GlobalsOfBasicTypesAreSetAndRead()
    {
        _lua.SetGlobal("n", 1.5);
        _lua.SetGlobal("s", "text");
        _lua.SetGlobal("b", true);
        _lua.DoString("n = n * 2; s = s .. '!'; b = not b");

        Assert.Equal(3.0, _lua.GetNumber("n"));
        Assert.Equal("text!", _lua.GetString("s"));
        Assert.False(_lua.GetBoolean("b"));
        // Setting null stores nil, which in Lua removes the global.
        _lua.SetGlobal("s", null);
        Assert.Null(_lua.GetGlobal("s"));
    }

    [Fact]
    public void AGlobalOfTheWrongTypeIsRefusedNamingBothTypes()
    {
        _lua.DoString("t = {}");

        InvalidCastException error = Assert.Throws<InvalidCastException>(() => _lua.GetNumber("t"));

        Assert.Equal(LuaMessages.WrongGlobalType("t", "number", "table"), error.Message);
        // The value was fetched before its type was refused, so the failing path has to pop it
        // too.
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// Both handlers fire just for absent keys. `x` does not exist when it is set and `missing`
    /// does not exist when it is read, so an access that honours metamethods would raise in either
    /// place.
    /// </summary>
    [Fact]
    public void GlobalsAreReadRawSoAStrictMetatableOnGCannotRaiseIntoCSharp()
    {
        _lua.DoString("setmetatable(_G, { __index = function(_, k) error('undeclared ' .. k) end, __newindex = function() error('no') end })");

        _lua.SetGlobal("x", 1);

        Assert.Null(_lua.GetGlobal("missing"));
        Assert.Equal(1.0, _lua.GetNumber("x"));
    }

    /// <summary>
    /// In the last row two strings of 2^30 characters would join to 2^31, more than a Lua string
    /// may hold.
    /// </summary>
    [Theory]
    [InlineData("error('boom')", "script:1: boom")]
    [InlineData("local x = nil + 1", "script:1: attempt to perform arithmetic on a nil value")]
    [InlineData("local x = ('x'):rep(2 ^ 30) .. ('x'):rep(2 ^ 30)", "script:1: string length overflow")]
    public void AScriptErrorIsALuaExceptionWithMessageAndATracebackFromTheFailingFunction(string failure, string message)
    {
        string code = $"local function inner() {failure} end\nlocal function outer() inner() end\nouter()";

        // The leading '=' makes Lua use the rest of the chunk name as it is, so positions read
        // script:1.
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString(code, "=script"));

        Assert.Equal(message, error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Contains("script:1: in function 'inner'", error.LuaTraceback);
        Assert.Contains("script:2", error.LuaTraceback);
        Assert.Equal(error.LuaMessage + "\n" + error.LuaTraceback, error.Message);
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void AChunkThatDoesNotCompileIsALuaExceptionNamingTheChunk()
    {
        // With '@' the chunk name counts as a file name, and Lua drops the sign in messages. A
        // syntax error leaves no function to run, yet the stack must be empty here too.
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoBuffer("x = = 1"u8, "@broken.lua"));

        Assert.StartsWith("broken.lua:1:", error.LuaMessage);
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// A table is converted through __tostring if it has one, and if that raises as well a fixed
    /// text takes its place. Only the start is compared, since a bare table prints its address.
    /// error(12) gains a position because Lua treats a number as a string there.
    /// </summary>
    [Theory]
    [InlineData("error({})", "table: ")]
    [InlineData("error(setmetatable({}, { __tostring = function() return 'custom' end }))", "custom")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('worse') end }))", "(error object is a table value)")]
    [InlineData("error(nil)", "nil")]
    [InlineData("error(12)", "(string):1: 12")]
    public void NonStringErrorValuesBecomeReadableMessages(string code, string messageStart)
    {
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString(code));

        Assert.StartsWith(messageStart, error.LuaMessage);
        Assert.StartsWith("stack traceback:", error.LuaTraceback);
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// The addition after the call keeps each frame alive. Written as a tail call, `return f(n +
    /// 1)` would reuse the frame and loop forever.
    /// </summary>
    [Fact]
    public void RunawayRecursionIsALuaExceptionAndTheStateStaysUsable()
    {
        LuaException error = Assert.Throws<LuaException>(() =>
            _lua.DoString("local function f(n) return 1 + f(n + 1) end f(1)"));

        Assert.Contains("stack overflow", error.LuaMessage);
        _lua.DoString("ok = 1 + 1");
        Assert.Equal(2.0, _lua.GetNumber("ok"));
    }

    [Fact]
    public void RunningOutOfMemoryIsALuaExceptionAndTheStateStaysUsable()
    {
        // LuaJIT refuses any single buffer of 2 GB or more, which makes this runaway request fail
        // before it touches the machine's memory.
        LuaException error = Assert.Throws<LuaException>(() => _lua.DoString("local s = string.rep('ab', 2 ^ 30)"));

        Assert.Contains("not enough memory", error.LuaMessage);
        // A collection right after the failure exercises the allocator once more before the state
        // is used again.
        _lua.CollectGarbage();
        _lua.DoString("ok = #string.rep('y', 1000)");
        Assert.Equal(1000.0, _lua.GetNumber("ok"));
    }

    /// <summary>
    /// Close and Dispose may both run on one state, in this order. Later use has to raise a managed
    /// exception, since the native state no longer exists.
    /// </summary>
    [Fact]
    public void ClosingTwiceIsHarmlessAndAClosedStateRefusesUse()
    {
        LuaState lua = new();
        lua.Close();
        lua.Dispose();

        Assert.False(lua.IsOpen);
        Assert.Throws<ObjectDisposedException>(() => lua.DoString("x = 1"));
    }
}

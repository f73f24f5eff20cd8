/*
 * Exercises the binder from both sides: scripts that make, call and read C# objects, and C# that
 * holds Lua functions and tables. A new LuaState and LuaBinder with BinderProbes.All are made for
 * each test case, and the helpers Eval and ErrorOf run a snippet through the global __probe and
 * hand back its first result or its error text. The later tests pair a direct member with a twin
 * whose name ends in "Slowly" and demand the same values and messages from both. Many tests end by
 * checking that the Lua stack is empty, since a leftover slot would shift what later calls read.
 */
using VornEngine.SceneGraph;

namespace VornEngine.Lua.Tests.Binding;

public sealed class LuaBinderTests : IDisposable
{
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public LuaBinderTests()
    {
        _binder = new LuaBinder(_lua);
        _binder.Register(BinderProbes.All);
    }

    /// <summary>
    /// One test closes the state itself before this runs, so closing twice has to stay harmless.
    /// </summary>
    public void Dispose() => _lua.Close();

    /// <summary>
    /// Defines the global __probe anew on each call and returns its first result, or null when the
    /// snippet returns nothing. There is no pcall here, so a failing snippet is not turned into
    /// text as it is in ErrorOf. Globals set by one snippet stay for the next one.
    /// </summary>
    private object? Eval(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe").FirstOrDefault();
    }

    /// <summary>
    /// Catches the error inside Lua and returns its text. A snippet that raises nothing and returns
    /// nothing gives "nil", so a missing error shows up as a failed comparison. The snippet shares
    /// the first line with the wrapper, hence the "(string):1: " that the tests expect.
    /// </summary>
    private string ErrorOf(string code)
    {
        _lua.DoString("function __probe() local ok, e = pcall(function() " + code + " end) return tostring(e) end");
        return (string)_lua.CallFunction("__probe")[0]!;
    }

    [Fact]
    public void ObjectsAreMadeCalledAndReadThroughTheirClass()
    {
        // The constructor argument is the starting total: 10 + 1 + 2 = 13. Numbers come back from
        // Lua as doubles, so the expected values are written as 13.0 and not 13.
        Assert.Equal(13.0, Eval("local c = Test.Counter.New(10) c:Add(1, 2) return c.total"));
        Assert.Equal("counter", Eval("local c = Test.Counter.New() return c.label"));
        Assert.Equal("x", Eval("local c = Test.Counter.New('x') return c.label"));
        Assert.Equal(5.0, Eval("return Test.Counter.Sum(2, 3)"));
        Assert.Equal("shared", Eval("return Test.Counter.Default.label"));
        Assert.Equal(2.0, Eval("local c = Test.Counter.New() c:Add(0, 0) c:Add(0, 0) return c.calls"));
        Assert.Equal("Counter(x)", Eval("return tostring(Test.Counter.New('x'))"));
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void TheSameObjectIsTheSameUserdataAndComparesEqual()
    {
        Assert.Equal(true, Eval("return Test.Counter.Default == Test.Counter.Default"));
        // The == above could be satisfied by an __eq metamethod; rawequal ignores metamethods and
        // so proves that one and the same userdata is handed out. The table key below depends on
        // that too, because Lua looks up keys by raw identity.
        Assert.Equal(true, Eval("return rawequal(Test.Counter.Default, Test.Counter.Default)"));
        Assert.Equal(false, Eval("return Test.Counter.New() == Test.Counter.New()"));
        Assert.Equal(true, Eval("local t = {} t[Test.Counter.Default] = 1 return t[Test.Counter.Default] == 1"));
    }

    [Fact]
    public void ADerivedClassInheritsItsBaseMembers()
    {
        Assert.Equal("LOUD", Eval("local c = Test.LoudCounter.New() c.label = 'loud' c:Add(1, 1) return c:Shout()"));
        Assert.Equal(2.0, Eval("local c = Test.LoudCounter.New() c:Add(1, 1) return c.total"));
        Assert.Equal("string a", Eval("return Test.LoudCounter.New():Describe('a')"));
    }

    /// <summary>
    /// A LoudCounter is accepted by the form that takes a Counter, and it reads "counter counter"
    /// because its label still has the default value.
    /// </summary>
    [Theory]
    [InlineData("return Test.Counter.New():Describe(7)", "int 7")]
    [InlineData("return Test.Counter.New():Describe('seven')", "string seven")]
    [InlineData("return Test.Counter.New():Describe(Test.Counter.New('b'))", "counter b")]
    [InlineData("return Test.Counter.New():Describe(Test.LoudCounter.New())", "counter counter")]
    public void OverloadsAreChosenByLuaTypesInDeclarationOrder(string code, string expected) =>
        Assert.Equal(expected, Eval(code));

    /// <summary>
    /// Two styles of message are fixed here. Describe and New have several forms, so a call that
    /// fits none of them is reported as a whole; Add, Sum and Scale name the argument at fault.
    /// With a colon call self is not counted, so #1 is the first value inside the parentheses.
    /// </summary>
    [Theory]
    [InlineData("Test.Counter.New():Describe(true)", "invalid arguments to method: Test.Counter.Describe")]
    [InlineData("Test.Counter.New():Describe(1, 2)", "invalid arguments to method: Test.Counter.Describe")]
    [InlineData("Test.Counter.New({})", "invalid arguments to ctor method: Test.Counter.New")]
    [InlineData("Test.Counter.New(1, 2)", "invalid arguments to ctor method: Test.Counter.New")]
    [InlineData("Test.Counter.New():Add('a', 1)", "bad argument #1 to 'Test.Counter.Add' (number expected, got string)")]
    [InlineData("Test.Counter.New():Add(1)", "bad argument #2 to 'Test.Counter.Add' (number expected, got no value)")]
    [InlineData("Test.Counter.Sum(1, {})", "bad argument #2 to 'Test.Counter.Sum' (number expected, got table)")]
    [InlineData("Test.Counter.New().Add(1, 2)", "calling 'Test.Counter.Add' on bad self (Test.Counter expected, got number)")]
    [InlineData("local c = Test.Counter.New() c.total = 'x'", "bad argument #1 to 'Test.Counter.total' (number expected, got string)")]
    [InlineData("local c = Test.Counter.New() c.calls = 3", "the member 'calls' of Test.Counter is read-only")]
    [InlineData("local c = Test.Counter.New() c.nothing = 3", "'nothing' is not a member of Test.Counter")]
    [InlineData("Test.Counter.Default = 1", "the member 'Default' of Test.Counter is read-only")]
    [InlineData("Test.Mood.Busy = 1", "the member 'Busy' of Test.Mood is read-only")]
    [InlineData("Test.Counter.New():Scale(5, 1)", "bad argument #1 to 'Test.Counter.Scale' (Vector3 expected, got number)")]
    [InlineData("typeof(5)", "typeof expects a registered class table, got number")]
    public void WrongCallsRaiseLuaErrorsThatScriptsCanCatch(string code, string message)
    {
        // The message is checked from its end and the position from its start, so a failure tells
        // which of the two parts went wrong.
        string error = ErrorOf(code);

        Assert.EndsWith(message, error);
        // The position is the script line that made the call, not a line of the binder.
        Assert.StartsWith("(string):1: ", error, StringComparison.Ordinal);
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void AWrongClassOfObjectNamesTheExpectedClassAndTheOneFound()
    {
        // Registers one more class in the Test module after the constructor has filled it. Take
        // wants the derived class, so a plain Counter is a bound object of the wrong class, and
        // the message has to give its class name and not just "userdata".
        _binder.Register([new LuaClass("Test", "Needy", typeof(NeedsLoud))
        {
            Functions = { ["Take"] = LuaBind.Function((LoudCounter c) => c.Shout()) },
        }]);

        Assert.EndsWith("bad argument #1 to 'Test.Needy.Take' (Test.LoudCounter expected, got Test.Counter)",
            ErrorOf("Test.Needy.Take(Test.Counter.New())"));
    }

    private sealed class NeedsLoud;

    [Fact]
    public void EnumerationsCrossAsTheirNumbers()
    {
        Assert.Equal(2.0, Eval("return Test.Mood.Busy"));
        Assert.Equal(true, Eval("return Test.Mood.IntToEnum(2) == Test.Mood.Busy"));
    }

    [Fact]
    public void ValueTypesCrossAsTablesAndByteArraysAsExactStrings()
    {
        // The vector goes in as a plain table and comes back as one, with z = 3 * 2 = 6.
        Assert.Equal(6.0, Eval("local v = Test.Counter.New():Scale({x = 1, y = 2, z = 3}, 2) return v.z"));
        // The doubled backslashes leave the escapes to Lua, which builds the bytes 0, 255 and 1. A
        // zero would cut a C string short and 255 is never valid in UTF-8, so the comparison holds
        // only if the bytes pass without any text conversion.
        Assert.Equal(true, Eval("local s = '\\0\\255\\1' return Test.Counter.New():Echo(s) == s"));
        Assert.Equal(3.0, Eval("return #Test.Counter.New():Echo('\\0\\0\\0')"));
    }

    [Fact]
    public void ValueTablesGetTheMetatableOfTheirLuaClassOnceTheBinderStarted()
    {
        // The random name keeps runs that share the output directory from meeting in one folder.
        string folder = Path.Combine(AppContext.BaseDirectory, "vt-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        // Start loads a script per value kind, so a kind without a file here would stop it, as the
        // next test shows. Looping over the enumeration keeps the folder complete when a kind is
        // added.
        foreach (LuaValueKind kind in Enum.GetValues<LuaValueKind>())
        {
            // The returned table is its own __index, so a value table that gets it as metatable
            // answers "kind" with the name of the script it came from.
            File.WriteAllText(Path.Combine(folder, kind + ".lua"),
                $"local C = {{ kind = '{kind}' }} C.__index = C return C");
        }
        // The search path has to be in place before Start, which looks the scripts up through it.
        _lua.DoString($"package.path = '{folder}/?.lua'");

        _binder.Start();

        // The result table itself carries only coordinates; "kind" can be found only through the
        // metatable set when the value crossed.
        Assert.Equal("Vector3", Eval("return Test.Counter.New():Scale({x = 1, y = 1, z = 1}, 1).kind"));
        // Start also leaves the class table in a global of the same name.
        Assert.Equal("Vector3", Eval("return Vector3.kind"));
        Directory.Delete(folder, recursive: true);
    }

    [Fact]
    public void AMissingBindingScriptStopsTheStartWithItsName()
    {
        // The path matches no file, so Start fails on a script it needs and the message has to say
        // which one.
        _lua.DoString("package.path = '/nonexistent/?.lua'");

        LuaException error = Assert.Throws<LuaException>(_binder.Start);

        Assert.Contains("Vector2", error.Message);
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void ADestroyedEngineObjectIsALuaErrorNamingItsClass()
    {
        using EngineHarness harness = new();
        GameObject owner = new("probe owner");
        Probe probe = owner.AddComponent<Probe>();
        // The global keeps the userdata alive after the call, so the script still holds it once
        // the C# object is destroyed.
        _lua.DoString("function keep(p) held = p end");
        _binder.GetFunction("keep")!.Call(probe);
        Assert.Equal("hi", Eval("held.note = 'hi' return held.note"));

        // Destroying the owner takes its component with it, while the userdata in "held" stays.
        EngineObject.DestroyNow(owner);

        Assert.EndsWith("attempt to use a destroyed Test.Probe", ErrorOf("return held.note"));
        // tostring has to answer with text where reading a member raises, so that scripts can
        // still print or log a dead object.
        Assert.StartsWith("(destroyed Test.Probe", (string)Eval("return tostring(held)")!);
    }

    [Fact]
    public void ObjectsAreReleasedWhenScriptsDropThem()
    {
        // Clears what earlier work left behind, so that the count taken next is not lowered later
        // by objects this test did not make.
        _lua.CollectGarbage();
        int before = _binder.ObjectCount;

        Eval("for i = 1, 100 do Test.Counter.New() end kept = Test.Counter.New('kept')");
        // The loop makes 100 objects and "kept" is one more. All of them are still counted,
        // because dropping an object in a script releases it only when Lua collects.
        Assert.Equal(before + 101, _binder.ObjectCount);
        // Lua runs the finalizer of a dead userdata in one cycle and frees its memory in a later
        // one, so two full passes let both steps finish.
        _lua.CollectGarbage();
        _lua.CollectGarbage();

        Assert.Equal(before + 1, _binder.ObjectCount);
        Assert.Equal("kept", Eval("return kept.label"));
    }

    [Fact]
    public void FunctionHandlesCallLuaAndReleaseOnce()
    {
        _lua.DoString("function add(a, b) return a + b end function boom() error('bad thing') end");
        using LuaFunction add = _binder.GetFunction("add")!;

        // The type arguments are the two parameters followed by the result.
        Assert.Equal(5.0, add.Invoke<double, double, double>(2, 3));
        // A name that is not there gives null and not a handle, so callers can test for optional
        // functions without catching anything.
        Assert.Null(_binder.GetFunction("missing"));
        LuaException error = Assert.Throws<LuaException>(() => _binder.GetFunction("boom")!.Call());
        Assert.Contains("bad thing", error.Message);
        // The traceback is looked for in the full text of the exception, while the plain message
        // is checked for the script's own words.
        Assert.Contains("stack traceback", error.ToString());

        add.Dispose();
        // The second Dispose must not release the reference again: Lua reuses freed reference
        // slots, so a double release could drop something that belongs to another handle.
        add.Dispose();
        Assert.False(add.IsAlive);
        Assert.Throws<ObjectDisposedException>(() => add.Call());
        Assert.Equal(0, _lua.Stack.Top);
    }

    [Fact]
    public void HandlesDroppedWithoutDisposeAreReleasedOnTheOwningThread()
    {
        _lua.DoString("function f() end");
        // The handles are made in a function of their own, so that no local or temporary of this
        // method still reaches them when the collector runs.
        MakeGarbageHandles();
        GC.Collect();
        GC.WaitForPendingFinalizers();

        // Finalizers run on a thread of the runtime, and a Lua state must not be used from two
        // threads at once. So a dropped handle only adds itself to the pending list, which is
        // emptied below on the thread that owns the state.
        Assert.True(_binder.PendingReleaseCount >= 50);
        _binder.ReleasePendingReferences();
        Assert.Equal(0, _binder.PendingReleaseCount);

        void MakeGarbageHandles()
        {
            for (int i = 0; i < 50; i++)
            {
                _ = _binder.GetFunction("f");
            }
        }
    }

    [Fact]
    public void HandlesUsedAfterTheStateClosedDoNothing()
    {
        _lua.DoString("function f() end");
        LuaFunction f = _binder.GetFunction("f")!;
        LuaTable t = _binder.NewTable();

        // The handles are still open at this point, so everything below works on references into a
        // state that is gone.
        _lua.Close();

        Assert.False(f.IsAlive);
        // There is nothing to assert for these calls: the test passes when none of them throws or
        // touches the closed state.
        f.Dispose();
        t.Dispose();
        _binder.ReleasePendingReferences();
    }

    [Fact]
    public void TablesReadAndWriteFieldsRaw()
    {
        using LuaTable table = _binder.NewTable();
        table["name"] = "vorn";
        table[1] = 4.0;
        table.Set("counter", BinderProbes.Shared);

        Assert.Equal("vorn", table["name"]);
        Assert.Equal(4.0, table[1]);
        // The object comes back as the very same C# instance and not as a copy.
        Assert.Same(BinderProbes.Shared, table.Get<Counter>("counter"));
        // Only the entry at index 1 counts towards the length; the two named fields do not.
        Assert.Equal(1, table.Length);
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// The "+ 1" keeps deep from being a tail call, so the stack really grows until Lua gives up.
    /// The string would need 2 * (2^31 - 1) bytes, nearly 4 GiB. The other rows raise values that
    /// are not strings, the last one with a __tostring that fails itself, so the handler needs a
    /// fallback text.
    /// </summary>
    [Theory]
    [InlineData("local function deep(n) return deep(n + 1) + 1 end deep(1)", "stack overflow")]
    [InlineData("local s = string.rep('xx', 2 ^ 31 - 1)", "not enough memory")]
    [InlineData("error({ code = 7 })", "table: ")]
    [InlineData("error(nil)", "nil")]
    [InlineData("error(setmetatable({}, { __tostring = function() error('worse') end }))", "(error object is a table value)")]
    public void RunawayScriptsAndOddErrorValuesEndAsLuaExceptionsAndTheStateLivesOn(string body, string message)
    {
        _lua.DoString("function runaway() " + body + " end");
        using LuaFunction runaway = _binder.GetFunction("runaway")!;

        LuaException error = Assert.Throws<LuaException>(() => runaway.Call());

        Assert.Contains(message, error.LuaMessage);
        Assert.Equal(0, _lua.Stack.Top);
        // A working call after the failure shows that the state survived it and the stack was
        // unwound.
        Assert.Equal(5.0, Eval("return Test.Counter.Sum(2, 3)"));
    }

    [Fact]
    public void ACallbackRunningInsideACoroutineCanCallBackIntoLua()
    {
        _lua.DoString("function twice(n) return n * 2 end");
        LuaFunction twice = _binder.GetFunction("twice")!;
        // The callback runs on the stack of the coroutine, while the handle "twice" was fetched
        // outside of it. Calling it from here therefore has to work with whichever Lua thread is
        // running: 21 goes in, 42 is yielded, and resume returns it after its status.
        _lua.RegisterFunction("fromCSharp", stack =>
        {
            stack.PushNumber(twice.Invoke<double, double>(stack.CheckNumber(1)));
            // The number of results pushed for the script.
            return 1;
        });

        Assert.Equal(42.0, Eval("""
            local co = coroutine.create(function(n)
                local doubled = fromCSharp(n)
                coroutine.yield(doubled)
            end)
            local ok, value = coroutine.resume(co, 21)
            return value
            """));
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// The loops repeat 300 times so that the calls also run as compiled code and not only
    /// interpreted. The sums can be checked by hand: 1 to 300 add up to 45150, adding 1 each time
    /// gives 45450, and i % 3 runs through 1, 2, 0, which makes 3 per round and 300 in 100 rounds.
    /// </summary>
    [Theory]
    [InlineData("local c = Test.Counter.New(10) c:Add(1, 2) return c.total", 13.0)]
    [InlineData("local c = Test.Counter.New() c.total = 4 c.total = c.total + 0.5 return c.total", 4.5)]
    [InlineData("local c = Test.Counter.New() c.count = 3 return c:Step(2, true)", 7.0)]
    [InlineData("local c = Test.Counter.New() return c:Step(2, false) + c:Step(1, false)", 5.0)]
    [InlineData("local c = Test.LoudCounter.New() for i = 1, 300 do c:Add(i, 0) end return c.total", 45150.0)]
    [InlineData("local c = Test.Counter.New() for i = 1, 300 do c.count = i end return c.count", 300.0)]
    [InlineData("local c, d = Test.Counter.New(), Test.Counter.New(1) for i = 1, 300 do c:Absorb(d) end return c.total", 300.0)]
    [InlineData("local c, t = Test.Counter.New(), 0 for i = 1, 300 do c:Feel(i % 3) t = t + c.mood end return t", 300.0)]
    [InlineData("local t = 0 for i = 1, 300 do t = t + Test.Counter.Sum(i, 1) end return t", 45450.0)]
    public void DirectMembersComputeAsTheClassicPathDoesInsideCompiledLoops(string code, double expected) =>
        Assert.Equal(expected, Eval(code));

    /// <summary>
    /// 2 ^ 40 is 1099511627776, far above the Int32 maximum of 2147483647, and must be refused
    /// instead of being cut to fit. In the last row the first call is valid, since a LoudCounter is
    /// a Counter; only the second one, with a table as self, raises.
    /// </summary>
    [Theory]
    [InlineData("Test.Counter.New():Add('a', 1)", "bad argument #1 to 'Test.Counter.Add' (number expected, got string)")]
    [InlineData("Test.Counter.New().Add(1, 2)", "calling 'Test.Counter.Add' on bad self (Test.Counter expected, got number)")]
    [InlineData("Test.Counter.New():Step(2 ^ 40, false)", "bad argument #1 to 'Test.Counter.Step' (number in the range of Int32 expected, got 1099511627776)")]
    [InlineData("local c = Test.Counter.New() c.count = 2 ^ 40", "bad argument #1 to 'Test.Counter.count' (number in the range of Int32 expected, got 1099511627776)")]
    [InlineData("local c = Test.Counter.New() c.total = 'x'", "bad argument #1 to 'Test.Counter.total' (number expected, got string)")]
    [InlineData("Test.Counter.Add(Test.LoudCounter.New(), 1, 2) Test.Counter.Add({}, 1, 2)", "calling 'Test.Counter.Add' on bad self (Test.Counter expected, got table)")]
    public void DirectMembersReportWrongCallsWithTheClassicMessagesAtTheScriptLine(string code, string message)
    {
        string error = ErrorOf(code);

        Assert.EndsWith(message, error);
        Assert.StartsWith("(string):1: ", error, StringComparison.Ordinal);
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// Wrong calls, each written once with "{0}" for the member's name and run against the direct
    /// member and its twin that keeps the classic path ("{0}Slowly"): the message names the member
    /// called and points at the script's line either way.
    /// </summary>
    public static TheoryData<string, string, string> WrongCalls()
    {
        (string Code, string Message)[] cases =
        [
            ("Test.Counter.New():{0}('a', 1)", "bad argument #1 to 'Test.Counter.{0}' (number expected, got string)"),
            ("Test.Counter.New():{0}(1)", "bad argument #2 to 'Test.Counter.{0}' (number expected, got no value)"),
            ("Test.Counter.New():{0}(1, nil)", "bad argument #2 to 'Test.Counter.{0}' (number expected, got nil)"),
            ("Test.Counter.New():{0}({{}}, 2)", "bad argument #1 to 'Test.Counter.{0}' (number expected, got table)"),
            ("Test.Counter.New():{0}(print, 2)", "bad argument #1 to 'Test.Counter.{0}' (number expected, got function)"),
            ("Test.Counter.{0}(nil, 1, 2)", "calling 'Test.Counter.{0}' on bad self (Test.Counter expected, got nil)"),
            ("Test.Counter:{0}(1, 2)", "calling 'Test.Counter.{0}' on bad self (Test.Counter expected, got table)"),
            ("Test.Counter.{0}(io.stdout, 1, 2)", "calling 'Test.Counter.{0}' on bad self (Test.Counter expected, got userdata)"),
        ];
        // These rows are filled in by string.Format, so a literal Lua table is written with
        // doubled braces: "{{}}" becomes "{}". Single braces would be taken for a placeholder and
        // break the formatting.
        TheoryData<string, string, string> data = [];
        foreach ((string code, string message) in cases)
        {
            foreach (string member in new[] { "Add", "AddSlowly" })
            {
                data.Add(code, message, member);
            }
        }
        (string Code, string Message, string Member)[] others =
        [
            ("Test.Counter.New():{0}(2 ^ 40, false)", "bad argument #1 to 'Test.Counter.{0}' (number in the range of Int32 expected, got 1099511627776)", "Step"),
            ("Test.Counter.New():{0}(1, 'yes')", "bad argument #2 to 'Test.Counter.{0}' (boolean expected, got string)", "Step"),
            ("Test.Counter.New():{0}(7)", "failed with 7", "Fail"),
            ("Test.Counter.New():{0}({{}})", "bad argument #1 to 'Test.Counter.{0}' (string expected, got table)", "Rename"),
            ("Test.Counter.New():{0}({{}})", "invalid arguments to method: Test.Counter.{0}", "Bump"),
            ("Test.Counter.New():{0}(1, 2)", "invalid arguments to method: Test.Counter.{0}", "Bump"),
            ("Test.Counter.{0}(Test.Counter, 1)", "invalid arguments to method: Test.Counter.{0}", "Bump"),
            ("Test.Counter.New():{0}(2 ^ 40)", "bad argument #1 to 'Test.Counter.{0}' (number in the range of Int32 expected, got 1099511627776)", "Bump"),
            ("Test.Counter.New():{0}(true)", "bad argument #1 to 'Test.Counter.{0}' (string expected, got boolean)", "Rename"),
            ("local c = Test.Counter.New() c.{0} = 'x'", "bad argument #1 to 'Test.Counter.{0}' (number expected, got string)", "total"),
            ("local c = Test.Counter.New() c.{0} = nil", "bad argument #1 to 'Test.Counter.{0}' (number expected, got nil)", "total"),
            ("Test.Counter.{0} = 2 ^ 40", "bad argument #1 to 'Test.Counter.{0}' (number in the range of Int32 expected, got 1099511627776)", "Scale"),
            ("Test.Counter.{0} = true", "bad argument #1 to 'Test.Counter.{0}' (number expected, got boolean)", "Scale"),
            ("Test.Counter.New():{0}(1)", "bad argument #1 to 'Test.Counter.{0}' (Test.Counter expected, got number)", "Absorb"),
            ("Test.Counter.New():{0}({{}})", "bad argument #1 to 'Test.Counter.{0}' (Test.Counter expected, got table)", "Absorb"),
            ("Test.Counter.New():{0}(io.stdout)", "bad argument #1 to 'Test.Counter.{0}' (Test.Counter expected, got userdata)", "Absorb"),
            ("Test.Counter.{0}(nil, Test.Counter.New())", "calling 'Test.Counter.{0}' on bad self (Test.Counter expected, got nil)", "Absorb"),
            ("Test.Counter:{0}(Test.Counter.New())", "calling 'Test.Counter.{0}' on bad self (Test.Counter expected, got table)", "Absorb"),
            ("Test.Counter.New():{0}('Busy')", "bad argument #1 to 'Test.Counter.{0}' (number expected, got string)", "Feel"),
            ("Test.Counter.New():{0}()", "bad argument #1 to 'Test.Counter.{0}' (number expected, got no value)", "Feel"),
            ("Test.Counter.New():{0}('a', {{}})", "bad argument #2 to 'Test.Counter.{0}' (string expected, got table)", "Join"),
            ("Test.Counter.New():{0}(true, 'b')", "bad argument #1 to 'Test.Counter.{0}' (string expected, got boolean)", "Join"),
            ("local c = Test.Counter.New() c.{0} = 'Busy'", "bad argument #1 to 'Test.Counter.{0}' (number expected, got string)", "mood"),
            ("local c = Test.Counter.New() c.{0} = 5", "bad argument #1 to 'Test.Counter.{0}' (Test.Counter expected, got number)", "partner"),
            ("Test.Counter.{0}(1)", "bad argument #1 to 'Test.Counter.{0}' (Test.Counter expected, got number)", "TotalOf"),
            ("Test.Counter.{0}()", "bad argument #1 to 'Test.Counter.{0}' (Test.Counter expected, got nil)", "TotalOf"),
            ("Test.Counter.{0}(1, {{}})", "bad argument #2 to 'Test.Counter.{0}' (number expected, got table)", "Sum"),
            ("Test.Counter.{0}('x', 2)", "bad argument #1 to 'Test.Counter.{0}' (number expected, got string)", "Sum"),
            ("Test.Counter.{0}(1)", "invalid arguments to method: Test.Counter.{0}", "Pair"),
            ("Test.Counter.{0}(Test.Counter.New(), 'Busy')", "invalid arguments to method: Test.Counter.{0}", "Pair"),
            ("Test.Counter.{0} = 'x'", "bad argument #1 to 'Test.Counter.{0}' (number expected, got string)", "Usual"),
        ];
        // Each row is added twice, for the member and for its twin, so a new row needs a member
        // ending in "Slowly" among the probes. The twin must behave the same, because both share
        // the code and the expected message.
        foreach ((string code, string message, string member) in others)
        {
            data.Add(code, message, member);
            data.Add(code, message, member + "Slowly");
        }
        return data;
    }

    /// <summary>
    /// Bump shows the order of the checks: the form is picked by Lua type alone, so 2 ^ 40 selects
    /// the number form and then fails on its range, while a table fits no form at all. Missing
    /// arguments differ by type: Feel without its number says "no value", TotalOf without its
    /// object says "nil".
    /// </summary>
    [Theory]
    [MemberData(nameof(WrongCalls))]
    public void WrongCallsFailAlikeOnTheDirectAndTheClassicPath(string code, string message, string member)
    {
        string error = ErrorOf(string.Format(System.Globalization.CultureInfo.InvariantCulture, code, member));

        // Compares the whole text, position included, since both paths have to agree to the
        // letter. The member's name goes into the code and the message alike.
        Assert.Equal("(string):1: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, message, member), error);
        Assert.Equal(0, _lua.Stack.Top);
    }

    /// <summary>
    /// The bytes 195 and 169 are é in UTF-8, and the zero byte must not end the text. A number
    /// arrives as its text and nil as null. The last row makes a new string each time and collects
    /// every 50 rounds, so a text remembered from an earlier call must not be mistaken for a new
    /// one.
    /// </summary>
    [Theory]
    [InlineData("c:{0}('h\\195\\169llo') return c.label", "h\u00e9llo")]
    [InlineData("c:{0}('a\\0b') return c.label", "a\0b")]
    [InlineData("c:{0}(12) return c.label", "12")]
    [InlineData("c:{0}(nil) return tostring(c.label)", "nil")]
    [InlineData("for i = 1, 300 do c:{0}(i % 2 == 0 and 'even' or 'odd') end return c.label", "even")]
    [InlineData("for i = 1, 300 do c:{0}('n' .. i) assert(c.label == 'n' .. i) if i % 50 == 0 then collectgarbage() end end return c.label", "n300")]
    public void TextArgumentsArriveAlikeOnTheDirectAndTheClassicPath(string code, string expected) =>
        AssertAlike(code, expected, "Rename");

    /// <summary>
    /// The returned values fit a running count to which true adds 2 and a number its value, while
    /// false and the empty call add 1. In the last row three rounds add 3 + 3 + 4 = 10, so the
    /// count ends at 1000, and the 900 returned values sum to 450300. One wrongly picked form would
    /// change that sum.
    /// </summary>
    [Theory]
    [InlineData("return c:{0}()", 1.0)]
    [InlineData("return c:{0}(3)", 3.0)]
    [InlineData("return c:{0}(true)", 2.0)]
    [InlineData("return c:{0}(false)", 1.0)]
    [InlineData("c:{0}(2) return c:{0}('x')", 2.0)]
    [InlineData("c:{0}(nil) return tostring(c.label)", "nil")]
    [InlineData("local t = 0 for i = 1, 300 do t = t + c:{0}(i % 3 == 0) + c:{0}(1) + c:{0}() end return t", 450300.0)]
    public void OverloadedMembersPickTheSameFormOnTheDirectAndTheClassicPath(string code, object expected) =>
        AssertAlike(code, expected, "Bump");

    /// <summary>
    /// An enumeration takes a fraction by dropping it, 7.9 to 7, and lets -1 through. nil stands
    /// for a null object, as in Absorb(nil), which still returns c. KindOf gives 1 for a
    /// LoudCounter and 2 for a Counter, so 150 calls of each make 450. Usual is set on the class
    /// and not on c, so its row writes 0 back before returning.
    /// </summary>
    [Theory]
    [InlineData("local d = Test.Counter.New(5) return c:{0}(d).total", 5.0, "Absorb")]
    [InlineData("return rawequal(c:{0}(nil), c)", true, "Absorb")]
    [InlineData("c:{0}() return c.total", 0.0, "Absorb")]
    [InlineData("local l = Test.LoudCounter.New() l.total = 2 for i = 1, 300 do c:{0}(l) end return c.total", 600.0, "Absorb")]
    [InlineData("return c:{0}(Test.Mood.Busy)", 2.0, "Feel")]
    [InlineData("return c:{0}(7.9)", 7.0, "Feel")]
    [InlineData("return c:{0}(-1)", -1.0, "Feel")]
    [InlineData("c:{0}('a', 'b') return c.label", "a|b", "Join")]
    [InlineData("c:{0}('a', nil) return c.label", "a|nil", "Join")]
    [InlineData("c:{0}(1, 'h\\195\\169') return c.label", "1|h\u00e9", "Join")]
    [InlineData("for i = 1, 300 do c:{0}('x' .. i % 3, 'y') end return c.label", "x0|y", "Join")]
    [InlineData("c.{0} = Test.Mood.Busy return c.{0}", 2.0, "mood")]
    [InlineData("local d = Test.Counter.New('d') c.{0} = d return rawequal(c.{0}, d)", true, "partner")]
    [InlineData("c.{0} = Test.Counter.New() c.{0} = nil return c.{0} == nil", true, "partner")]
    [InlineData("c.total = 3 local t = 0 for i = 1, 300 do t = t + Test.Counter.{0}(c) end return t", 900.0, "TotalOf")]
    [InlineData("return Test.Counter.{0}(2, 3)", 5.0, "Sum")]
    [InlineData("return rawequal(Test.Counter.{0}(c), c)", true, "Pair")]
    [InlineData("return Test.Counter.{0}(nil) == nil", true, "Pair")]
    [InlineData("return Test.Counter.{0}(c, Test.Mood.Busy).mood", 2.0, "Pair")]
    [InlineData("Test.Counter.{0} = Test.Mood.Busy local m = Test.Counter.{0} Test.Counter.{0} = 0 return m", 2.0, "Usual")]
    [InlineData("return Test.Counter.{0}(Test.LoudCounter.New())", 1.0, "KindOf")]
    [InlineData("return Test.Counter.{0}(c)", 2.0, "KindOf")]
    [InlineData("return Test.Counter.{0}(nil)", 1.0, "KindOf")]
    [InlineData("local l, t = Test.LoudCounter.New(), 0 for i = 1, 300 do t = t + Test.Counter.{0}(i % 2 == 0 and l or c) end return t", 450.0, "KindOf")]
    public void EnumerationsObjectsTextsAndClassFunctionsArriveAlikeOnTheDirectAndTheClassicPath(string code, object expected, string member) =>
        AssertAlike(code, expected, member);

    /// <summary>
    /// Runs the snippet once for each path, with a new counter "c" each time; a shared one would
    /// carry the totals of the first run into the second. The snippet goes through string.Format,
    /// so literal braces in it have to be doubled.
    /// </summary>
    private void AssertAlike(string code, object expected, string member)
    {
        foreach (string name in new[] { member, member + "Slowly" })
        {
            Assert.Equal(expected, Eval("local c = Test.Counter.New() " + string.Format(System.Globalization.CultureInfo.InvariantCulture, code, name)));
        }
    }

    [Theory]
    [InlineData("Grow")]
    [InlineData("GrowSlowly")]
    public void ADestroyedEngineObjectFailsAlikeOnTheDirectAndTheClassicPath(string member)
    {
        using EngineHarness harness = new();
        GameObject owner = new("probe owner");
        Probe probe = owner.AddComponent<Probe>();
        _lua.DoString("function keep(p) held = p end");
        _binder.GetFunction("keep")!.Call(probe);
        // The property has a twin as well, in lower case, so its name cannot be built from the
        // method's name.
        string property = member == "Grow" ? "size" : "sizeSlowly";
        // Proves that the members work while the object lives: 1 + 2 = 3. Without this, the errors
        // below could have another cause.
        Assert.Equal(3.0, Eval($"held.{property} = 1 held:{member}(2) return held.{property}"));

        EngineObject.DestroyNow(owner);

        // A method, a getter and a setter each reach the object by their own route, so each has to
        // notice that it is destroyed.
        Assert.Equal("(string):1: attempt to use a destroyed Test.Probe", ErrorOf($"held:{member}(1)"));
        Assert.Equal("(string):1: attempt to use a destroyed Test.Probe", ErrorOf($"return held.{property}"));
        Assert.Equal("(string):1: attempt to use a destroyed Test.Probe", ErrorOf($"held.{property} = 1"));
    }

    [Theory]
    [InlineData("Default")]
    [InlineData("DefaultSlowly")]
    public void AClassLevelGetterHandsOutTheSameUserdataOnBothPaths(string getter)
    {
        // The local "a" keeps the userdata reachable over both collections, so the second read
        // must find that one and not make a new one.
        Assert.Equal(true, Eval($"local a = Test.Counter.{getter} collectgarbage() collectgarbage() return rawequal(a, Test.Counter.{getter})"));
        // Both getters return the same C# object, so the userdata must also be shared between the
        // paths and not kept for each getter.
        Assert.Equal(true, Eval($"return rawequal(Test.Counter.Default, Test.Counter.{getter})"));
        Assert.Equal("shared", Eval($"for i = 1, 300 do assert(Test.Counter.{getter}.label == 'shared') end return Test.Counter.{getter}.label"));
    }

    [Theory]
    [InlineData("Match")]
    [InlineData("MatchSlowly")]
    public void ADestroyedOrForeignObjectArgumentFailsAlikeOnTheDirectAndTheClassicPath(string member)
    {
        using EngineHarness harness = new();
        Probe probe = new GameObject("probe owner").AddComponent<Probe>();
        // The second probe gets an owner of its own, so that destroying it leaves "held" alive.
        // The error at the end can then come only from the argument and not from self.
        GameObject otherOwner = new("other owner");
        Probe other = otherOwner.AddComponent<Probe>();
        other.Size = 4;
        _lua.DoString("function keep(p, o) held, other = p, o end");
        _binder.GetFunction("keep")!.Call(probe, other);
        // Match brings the size of "other" over to "held", which shows that the argument arrived
        // before it is made invalid.
        Assert.Equal(4.0, Eval($"held:{member}(other) return held.size"));
        Assert.Equal($"(string):1: bad argument #1 to 'Test.Probe.{member}' (Test.Probe expected, got Test.Counter)", ErrorOf($"held:{member}(Test.Counter.New())"));

        EngineObject.DestroyNow(otherOwner);

        Assert.Equal("(string):1: attempt to use a destroyed Test.Probe", ErrorOf($"held:{member}(other)"));
    }

    /// <summary>
    /// The rows take different kinds of arguments: an object, an enumeration, two texts, and a
    /// class function with an object. The refusal must not depend on the signature.
    /// </summary>
    [Theory]
    [InlineData("held:PokeWith(held)")]
    [InlineData("held:PokeFeeling(Test.Mood.Busy)")]
    [InlineData("held:PokeNamed('a', 'b')")]
    [InlineData("Test.Counter.PokeShared(held)")]
    public void MembersOfEveryDirectShapeRefuseACallBackIntoLua(string code)
    {
        Counter counter = new();
        _lua.DoString("pokes = 0 function onPoke() pokes = pokes + 1 end function keep(c) held = c end");
        using LuaFunction onPoke = _binder.GetFunction("onPoke")!;
        // The handler makes the C# member call a Lua function while the script's own call is still
        // in progress.
        counter.OnPoke = () => onPoke.Call();
        _binder.GetFunction("keep")!.Call(counter);

        Assert.EndsWith(LuaMessages.CallBackFromDirectCall, ErrorOf(code));
        // The message alone would not show when the call was stopped; a count of 0 proves that
        // onPoke never began to run.
        Assert.Equal(0.0, Eval("return pokes"));
    }

    [Fact]
    public void ADirectMemberThatCallsBackIntoLuaFailsCleanlyInsteadOfCorruptingTheState()
    {
        Counter counter = new();
        _lua.DoString("pokes = 0 function onPoke() pokes = pokes + 1 end function keep(c) held = c end");
        using LuaFunction onPoke = _binder.GetFunction("onPoke")!;
        counter.OnPoke = () => onPoke.Call();
        _binder.GetFunction("keep")!.Call(counter);

        // The refusal has to reach the script as an ordinary Lua error that pcall can catch, and
        // not end the process.
        Assert.EndsWith(LuaMessages.CallBackFromDirectCall, ErrorOf("held:Poke()"));

        Assert.Equal(0.0, Eval("return pokes"));
        // The same object and state still work afterwards, and the total is only what this call
        // adds: 1 + 2 = 3.
        Assert.Equal(3.0, Eval("held:Add(1, 2) return held.total"));
    }

    [Fact]
    public void ADirectCallOnADestroyedEngineObjectNamesItsClass()
    {
        using EngineHarness harness = new();
        // Registers a component with a plain getter and setter pair. It needs no twin, since only
        // the message of a destroyed object is checked here.
        _binder.Register([new LuaClass("Test", "Timer", typeof(Timer))
        {
            Properties = { ["left"] = LuaBind.Property((Timer t) => t.Left, (t, v) => t.Left = v) },
        }]);
        GameObject owner = new("timer owner");
        Timer timer = owner.AddComponent<Timer>();
        _lua.DoString("function keep(t) held = t end");
        _binder.GetFunction("keep")!.Call(timer);
        // Reading the value back first shows that both accessors reach the living component.
        Assert.Equal(2.0, Eval("held.left = 2 return held.left"));

        EngineObject.DestroyNow(owner);

        Assert.EndsWith("attempt to use a destroyed Test.Timer", ErrorOf("return held.left"));
        // Writing is checked apart from reading, because the setter is a separate delegate and
        // would otherwise change an object that is already destroyed.
        Assert.EndsWith("attempt to use a destroyed Test.Timer", ErrorOf("held.left = 1"));
    }

    private sealed class Timer : Component
    {
        public float Left { get; set; }
    }
}

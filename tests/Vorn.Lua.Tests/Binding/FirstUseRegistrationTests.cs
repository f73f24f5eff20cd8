/*
 * Checks that classes registered through RegisterOnFirstUse look to scripts just like classes
 * registered through Register. The constructor gives the two binders a state each and the same
 * BinderProbes.All; xUnit builds a new instance for every case, so the code under test meets
 * classes that nothing has read yet. Run turns a piece of script into one line of text, which lets
 * results and error messages be compared alike. The later tests look at the moment a class appears
 * in its module table, mostly through rawget, which does not set off the making.
 */
namespace VornEngine.Lua.Tests.Binding;

/// <summary>
/// Classes registered to be made on first use face scripts as classes made at once do: every case
/// runs in a state of each kind, where the case is the first thing to touch the classes.
/// </summary>
public sealed class FirstUseRegistrationTests : IDisposable
{
    private readonly LuaState _atOnce = new();
    private readonly LuaState _onFirstUse = new();
    private readonly LuaBinder _atOnceBinder;
    private readonly LuaBinder _onFirstUseBinder;

    public FirstUseRegistrationTests()
    {
        _atOnceBinder = new LuaBinder(_atOnce);
        _atOnceBinder.Register(BinderProbes.All);
        _onFirstUseBinder = new LuaBinder(_onFirstUse);
        _onFirstUseBinder.RegisterOnFirstUse(BinderProbes.All);
    }

    public void Dispose()
    {
        _atOnce.Close();
        _onFirstUse.Close();
    }

    private static string Run(LuaState lua, string code)
    {
        lua.DoString("function __probe() local ok, r = pcall(function() " + code + " end) return tostring(ok) .. ' ' .. tostring(r) end");
        return (string)lua.CallFunction("__probe")[0]!;
    }

    [Theory]
    [InlineData("return Test.LoudCounter.New():Describe('a')", "true string a")]
    [InlineData("local c = Test.LoudCounter.New() c:Add(1, 2) return c.total", "true 3")]
    [InlineData("return Test.Counter.Sum(2, 3)", "true 5")]
    [InlineData("return Test.Counter.Default.label", "true shared")]
    [InlineData("return Test.Mood.Busy", "true 2")]
    [InlineData("return tostring(Test.Mood)", "true Test.Mood")]
    [InlineData("return typeof(Test.Counter) == typeof(Test.Counter)", "true true")]
    [InlineData("return Test.Nothing", "true nil")]
    [InlineData("Test.Counter.New():Add('a', 1)", "false (string):1: bad argument #1 to 'Test.Counter.Add' (number expected, got string)")]
    [InlineData("Test.LoudCounter.New().Add(1, 2)", "false (string):1: calling 'Test.Counter.Add' on bad self (Test.Counter expected, got number)")]
    [InlineData("Test.Counter.New({})", "false (string):1: invalid arguments to ctor method: Test.Counter.New")]
    [InlineData("local c = Test.LoudCounter.New() c.nothing = 3", "false (string):1: 'nothing' is not a member of Test.LoudCounter")]
    [InlineData("Test.Mood.Busy = 1", "false (string):1: the member 'Busy' of Test.Mood is read-only")]
    [InlineData("local t = typeof(Test.Nothing) return t", "false (string):1: typeof expects a registered class table, got nil")]
    public void ATouchedClassHasEveryMemberAndMessage(string code, string expected)
    {
        Assert.Equal(expected, Run(_atOnce, code));
        Assert.Equal(expected, Run(_onFirstUse, code));
    }

    [Fact]
    public void AnObjectCrossingFirstBringsItsClassWithItsBases()
    {
        // The script never reads Test.Counter by itself, so finding it with rawget shows that
        // handing over a LoudCounter also made its base.
        _onFirstUse.DoString("function take(o) return o:Shout(), o.total, rawget(Test, 'Counter') ~= nil end");
        using LuaFunction take = _onFirstUseBinder.GetFunction("take")!;

        Assert.Equal(["LOUD", 0.0, true], take.CallWithResults(new LoudCounter { Label = "loud" }));
    }

    [Fact]
    public void AClassIsMadeByItsFirstReadAndAPathFromCSharp()
    {
        // rawget passes by the metatable, so this look leaves the class unmade.
        Assert.Equal("true true", Run(_onFirstUse, "return rawget(Test, 'Probe') == nil"));
        // The left side of "and" runs first and makes the class; only then can rawget find it.
        Assert.Equal("true true", Run(_onFirstUse, "return Test.Probe ~= nil and rawget(Test, 'Probe') == Test.Probe"));

        using LuaFunction? sum = _onFirstUseBinder.GetFunction("Test.Counter.Sum");
        Assert.Equal(5.0, sum!.Invoke<double, double, double>(2, 3));
        Assert.Equal(0, _onFirstUse.Stack.Top);
    }

    [Fact]
    public void AModuleTableWithAMetatableOfItsOwnGetsItsClassesAtOnce()
    {
        // This __index already answers for missing names, so it must survive the registration.
        _onFirstUse.DoString("Other = setmetatable({}, { __index = function() return 'own' end })");
        _onFirstUseBinder.RegisterOnFirstUse([new LuaClass("Other", "Box", typeof(Box)) { Functions = { ["Size"] = LuaBind.Function(() => 4) } }]);

        // A class still waiting would be nil to rawget, and the call to Size would fail.
        Assert.Equal("true 4", Run(_onFirstUse, "return rawget(Other, 'Box').Size()"));
        Assert.Equal("true own", Run(_onFirstUse, "return Other.Anything"));
    }

    [Fact]
    public void AClassCannotBeRegisteredAgainWhileItWaitsForItsFirstUse()
    {
        // The constructor already registered CounterClass and nothing has read it, so the refusal
        // has to come from the waiting entry.
        var error = Assert.Throws<InvalidOperationException>(() => _onFirstUseBinder.RegisterOnFirstUse([BinderProbes.CounterClass]));

        Assert.Equal(LuaMessages.RegisteredTwice(BinderProbes.CounterClass.QualifiedName, typeof(Counter)), error.Message);
    }

    private sealed class Box;
}

/*
 * Runs Lua snippets against the registered tween classes and checks what the scripts see. The
 * constructor registers the bindings and then defines the shared globals T, log and note; tests
 * run code through Run, advance time with the harness and read results back through Run or Log.
 * State that has to last between two Run calls must be in Lua globals, because each call wraps its
 * code in a new function.
 */
using VornEngine.Lua;

namespace VornFramework.Tests;

/// <summary>The tween classes as scripts reach them: real LuaJIT, the registered surface, the value types.</summary>
public sealed class TweenScriptApiTests : IDisposable
{
    private const float Quarter = 0.25f;
    private readonly EngineHarness _h = new();
    private readonly LuaState _lua = new();

    public TweenScriptApiTests()
    {
        // Registration comes first, as the setup script already looks up
        // VornFramework.TweenFacade. Calling note(text) logs nothing yet; it returns a function
        // that adds the text when a tween calls it.
        var binder = new LuaBinder(_lua);
        binder.Register(LuaRegistrations.Classes);
        LuaRegistrations.RegisterDelegates(binder);
        _lua.DoString($$"""
            package.path = [[{{LuaBindingScripts.Folder}}/?.lua]]
            Vector2, Vector3, Vector4 = require("Vector2"), require("Vector3"), require("Vector4")
            Color = require("Color")
            T = VornFramework.TweenFacade
            log = {}
            function note(text) return function() log[#log + 1] = text end end
            """);
    }

    public void Dispose()
    {
        _lua.Close();
        _h.Dispose();
    }

    /// <summary>
    /// The code becomes the body of a function so that it can return a value; without a return the
    /// result is null. A Lua comment on its last line would swallow the closing "end".
    /// </summary>
    private object? Run(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe").FirstOrDefault();
    }

    private string Log() => (string)Run("return table.concat(log, ',')")!;

    [Fact]
    public void AVectorValueTweenCallsTheSetterEveryFrameAndEndsAtTheEnd()
    {
        Run("""
            seen = {}
            T.ValueTo(function(v) seen[#seen + 1] = v.x .. ':' .. v.y end, Vector2.New(0, 0), Vector2.New(10, 20), 1):SetEase(1)
            """);
        _h.Step(4, Quarter);
        // The setter first gets the value after one step, a quarter of the way at 2.5 and 5, and
        // not the start value.
        Assert.Equal("2.5:5,5:10,7.5:15,10:20", Run("return table.concat(seen, ',')"));
    }

    [Theory]
    [InlineData("T.ValueTo(set, 0, 8, 1)", "2,4,6,8")]
    [InlineData("T.ValueTo(set, Vector3.New(0, 0, 4), Vector3.New(0, 0, 8), 1)", "5,6,7,8")]
    [InlineData("T.ValueTo(set, Vector4.New(0, 0, 0, 8), Vector4.New(0, 0, 0, 0), 1)", "6,4,2,0")]
    public void EachValueFormReachesTheScriptInItsOwnShape(string start, string expected)
    {
        // The setter tells the forms apart by shape. It must ask for w before z, since a Vector4
        // has both.
        Run($$"""
            seen = {}
            function set(v)
              if type(v) == "number" then seen[#seen + 1] = v
              elseif v.w ~= nil then seen[#seen + 1] = v.w
              else seen[#seen + 1] = v.z end
            end
            {{start}}:SetEase(1)
            """);
        _h.Step(4, Quarter);
        Assert.Equal(expected, Run("return table.concat(seen, ',')"));
    }

    [Fact]
    public void AddOnCompleteChainsInOrderAndOnCompleteReplacesTheChain()
    {
        Run("""
            a = T.NoneTo(0.5):OnComplete(note('h')):AddOnComplete(note('f')):AddOnComplete(note('g'))
            b = T.NoneTo(0.5):AddOnComplete(note('f2')):OnComplete(note('k'))
            """);
        _h.Step(2, Quarter);
        // OnComplete sets h and the two additions follow it. In the second tween f2 is dropped,
        // because OnComplete replaces what was added before it.
        Assert.Equal("h,f,g,k", Log());
    }

    [Fact]
    public void ASequenceRunsItsCallbacksAndTweensInOrder()
    {
        // The move fills 0 to 0.5 seconds with 'quarter' inserted at 0.25, and the interval puts
        // 'end' at 0.75. 'done' comes last, when the whole sequence completes.
        Run("""
            go = VornEngine.GameObject.New("box")
            s = VornFramework.Sequence.New()
            s:AppendCallback(note('begin'))
            s:Append(T.DOLocalMove(go, Vector3.New(10, 0, 0), 0.5):SetEase(1):OnComplete(note('moved')))
            s:InsertCallback(0.25, note('quarter'))
            s:AppendInterval(0.25)
            s:AppendCallback(note('end'))
            s:OnComplete(note('done'))
            """);
        _h.Step(4, Quarter);
        Assert.Equal("begin,quarter,moved,end,done", Log());
        Assert.Equal(10.0, Run("return go.transform.localPosition.x"));
    }

    [Fact]
    public void ScriptErrorsInSettersCallbacksAndEasesAreLoggedAndTheFrameGoesOn()
    {
        // Three tweens fail in different places. The healthy one is started last, so its callback
        // shows that the errors before it did not stop the frame.
        Run("""
            T.ValueTo(function() error('setter broke') end, 0, 1, 0.5)
            T.NoneTo(0.5):OnUpdate(function() error('update broke') end)
            T.NoneTo(0.5):SetEase(function() error('ease broke') end)
            T.NoneTo(0.5):OnComplete(note('healthy'))
            """);
        _h.Step(2, Quarter);
        Assert.Equal("healthy", Log());
        Assert.Contains(_h.Log, l => l.StartsWith("Error:", StringComparison.Ordinal) && l.Contains("setter broke", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("its OnUpdate failed", StringComparison.Ordinal) && l.Contains("update broke", StringComparison.Ordinal));
        Assert.Contains(_h.Log, l => l.Contains("its custom ease failed", StringComparison.Ordinal) && l.Contains("ease broke", StringComparison.Ordinal));
    }

    [Fact]
    public void ACustomEaseGetsTimeAndDurationAndACurveShapesTheEase()
    {
        Run("""
            seen, curved = 0, 0
            T.ValueTo(function(v) seen = v end, 0, 10, 1):SetEase(function(t, d) return t / d end)
            local c = VornEngine.Curve.Linear(0, 1, 1, 0)
            T.ValueTo(function(v) curved = v end, 0, 10, 1):SetEase(c)
            """);
        _h.Step(1, Quarter);
        Assert.Equal(2.5, Run("return seen"));
        // The curve falls from 1 to 0, so at a quarter of the time it gives 0.75 and the value is
        // 7.5. The function t / d gives the even 2.5.
        Assert.Equal(7.5, Run("return curved"));
    }

    [Fact]
    public void AKilledHandleIsInertAndItsFunctionsAreReleased()
    {
        Run("""
            go = VornEngine.GameObject.New("box")
            h = T.DOLocalMove(go, Vector3.New(8, 0, 0), 1):SetEase(1):OnKill(note('killed'))
            """);
        _h.Step(1, Quarter);
        // The kill comes at a quarter of the way to 8, so x stays at 2. The later calls must not
        // move it or run the kill function again.
        Run("h:Kill() h:Restart() h:Play() h:Complete()");
        _h.Step(2, Quarter);
        Assert.Equal("killed", Log());
        Assert.Equal(2.0, Run("return go.transform.localPosition.x"));
        Assert.Equal(true, Run("return h:GetTween() == nil and not h:IsPlaying()"));
    }

    [Fact]
    public void ACompletionThatSetsTheNextOneKeepsIt()
    {
        // The first completion sets its successor and starts the move again while it is still
        // being called. Were the stored function cleared after the call, 'second' would be lost.
        Run("""
            go = VornEngine.GameObject.New("box")
            bezier = go:AddComponent(typeof(VornFramework.BezierTweener))
            bezier.tweenType = 2
            bezier.points = { Vector3.New(0, 0, 0), Vector3.New(5, 5, 0), Vector3.New(10, 0, 0) }
            bezier:OnComplete(function()
              log[#log + 1] = 'first'
              bezier:OnComplete(note('second'))
              bezier:To(0.25, 0)
            end)
            bezier:To(0.25, 0)
            """);
        _h.Step(3, Quarter);
        Assert.Equal("first,second", Log());
        Assert.Equal(10.0, Run("return go.transform.localPosition.x"));
    }

    [Theory]
    [InlineData("T.ValueTo()", "invalid arguments to method: VornFramework.TweenFacade.ValueTo")]
    [InlineData("T.DORotate(nil, 1)", "invalid arguments to method: VornFramework.TweenFacade.DORotate")]
    [InlineData("T.NoneTo(1):SetEase('fast')", "invalid arguments to method: VornFramework.Tween.SetEase")]
    [InlineData("T.NoneTo(1):SetLoops()", "invalid arguments to method: VornFramework.Tween.SetLoops")]
    [InlineData("VornFramework.Tween.New(1, 2)", "invalid arguments to ctor method: VornFramework.Tween.New")]
    [InlineData("VornFramework.Sequence.New('x')", "invalid arguments to ctor method: VornFramework.Sequence.New")]
    [InlineData("VornEngine.GameObject.New('b'):AddComponent(typeof(VornFramework.NormalizedTweener)):To()", "invalid arguments to method: VornFramework.NormalizedTweener.To")]
    public void CallsThatFitNoFormRaiseTheFixedMessages(string call, string message)
    {
        // The error is caught in Lua and returned as text. Only its end is compared, as Lua may
        // put a source position in front.
        string error = (string)Run($"local ok, e = pcall(function() {call} end) return tostring(e)")!;
        Assert.EndsWith(message, error);
    }

    [Fact]
    public void EasedValueAndTheHandleQueries()
    {
        // Code 6 slows towards the end: 7.5 is what 1 - (1 - t)² gives for t = 0.5 between 0 and
        // 10.
        Assert.Equal(7.5, (double)Run("return T.EasedValue(0, 10, 0.5, 6)")!, 5);
        Run("h = T.NoneTo(0.5):SetLoops(3, 1) h.timeScale = 2");
        // Three loops of 0.5 seconds make 1.5; passing false asks for a single loop.
        Assert.Equal(1.5, (double)Run("return h:Duration()")!, 5);
        Assert.Equal(0.5, (double)Run("return h:Duration(false)")!, 5);
        // At time scale 2 a quarter second counts as half a second, exactly one loop of three, so
        // the tween is still playing.
        _h.Step(1, Quarter);
        Assert.Equal(1, Convert.ToInt32(Run("return h:CompletedLoops()"), System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(true, Run("return h:IsPlaying() and not h:IsComplete() and h.timeScale == 2"));
    }
}

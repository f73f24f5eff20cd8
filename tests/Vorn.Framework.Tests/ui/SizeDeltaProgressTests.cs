/*
 * Checks how a progress value becomes the size of a bar's fill, how long the change takes and when
 * its callback runs or is released. Bar builds the component from a JSON template and publishes it
 * to Lua as "bar"; tests then call SetValue, step the scene by a chosen number of seconds and read
 * Width. A value v above zero gives min + (max - min) * v, so 0.5 on the default 20 to 220 gives
 * 120, while zero gives no size at all. An animated change takes 0.1 + 0.9 * change seconds.
 */
using System.Text;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>A progress bar from a template, its fill 20 to 220 wide, stepped by fixed frame lengths.</summary>
public sealed class SizeDeltaProgressTests : IDisposable
{
    private readonly InputScene _scene = new();

    /// <summary>
    /// The Lua function "record" has to exist before a callback uses it, so it is defined before
    /// the test body runs.
    /// </summary>
    public SizeDeltaProgressTests() => _scene.DefineRecorder();

    public void Dispose() => _scene.Dispose();

    private SizeDeltaProgress Bar(float minSize = 20, float maxSize = 220, float destValue = 0, bool withTarget = true)
    {
        // The text starts with its own comma because it is spliced in right after _destValue;
        // without a target the JSON stays valid and the field is absent.
        string target = withTarget ? """, "_target": { "ref": "Fill" }""" : "";
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stand as they are.
        string json = $$"""
            { "name": "Bar", "components": [
                { "type": "VornEngine.SceneGraph.RectTransform" },
                { "type": "VornFramework.SizeDeltaProgress", "fields": { "_minSize": {{minSize}}, "_maxSize": {{maxSize}}, "_destValue": {{destValue}}{{target}} } } ],
              "children": [ { "name": "Fill", "components": [ { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_sizeDelta": [0, 40] } } ] } ] }
            """;
        GameObject bar = EngineObject.Clone(TemplateReader.Read("Bar", Encoding.UTF8.GetBytes(json)), _scene.Root);
        SizeDeltaProgress progress = bar.FindComponent<SizeDeltaProgress>()!;
        _scene.Global("bar", progress);
        return progress;
    }

    /// <summary>
    /// Needs a bar with a target; the tests without one must not call it.
    /// </summary>
    private static float Width(SizeDeltaProgress bar) => bar.target!.SizeDelta.X;

    /// <summary>
    /// Defines a global Lua function that records its own name, then returns a handle to it. Tests
    /// watch IsAlive on that handle to see when the bar lets go of the callback.
    /// </summary>
    private LuaFunction Recorder(string name)
    {
        _scene.Run($"{name} = function() record('{name}') end");
        return _scene.Lua.Binder!.GetFunction(name)!;
    }

    /// <summary>
    /// The ease slows towards the end: at a quarter of 0.55 s the share covered is 1 - 0.75 * 0.75
    /// = 0.4375, and 0.4375 * 120 = 52.5. Half the time gives 0.75 * 120 = 90. The start is width
    /// 0, not 20, because the value was zero. A step past the end stays at 120.
    /// </summary>
    [Theory]
    [InlineData(0.1375f, 52.5f)]
    [InlineData(0.275f, 90f)]
    [InlineData(0.55f, 120f)]
    [InlineData(2f, 120f)]
    public void HalfwayFromEmptyTakesElevenTwentiethsOfASecondOnTheDefaultEase(float seconds, float width)
    {
        SizeDeltaProgress bar = Bar();

        Assert.Equal(0.55, (double)_scene.Run("return bar:SetValue(0.5, true)")!, 4);
        _scene.Harness.Step(1, seconds);

        Assert.Equal(width, Width(bar), 2);
        Assert.Equal(40, bar.target!.SizeDelta.Y);
        Assert.Equal(0.5f, bar.GetDestValue());
    }

    [Fact]
    public void AChangeBelowTheSmallestAnimatedSizeJumpsAndZeroEndsAtNoSize()
    {
        SizeDeltaProgress bar = Bar();
        _scene.Run("bar:SetValue(0.5, true)");
        _scene.Harness.Step(1, 1f);

        // A change of 0.005 is too small to animate: the duration is 0 and the width is at once 20
        // + 200 * 0.505 = 121.
        Assert.Equal(0.0, _scene.Run("return bar:SetValue(0.505, true)"));
        Assert.Equal(121, Width(bar), 3);

        // The boxed result is a double, so it must be unboxed as one before it is narrowed to
        // float. The call also shows that SetValue animates when the second argument is left out.
        float duration = (float)(double)_scene.Run("return bar:SetValue(0)")!;
        Assert.Equal(0.1f + 0.9f * 0.505f, duration, 4);
        _scene.Harness.Step(1, duration);
        // Value zero ends at width 0, below the smallest size of 20.
        Assert.Equal(0, Width(bar));
        Assert.Equal(0.0, _scene.Run("return bar:GetValue()"));
    }

    [Fact]
    public void TheCallbackRunsOnceTheAnimationEndsAndACutShortAnimationReleasesItsCallbackUnheard()
    {
        SizeDeltaProgress bar = Bar();
        LuaFunction first = Recorder("first");
        LuaFunction second = Recorder("second");

        bar.SetValue(0.5f, first);
        _scene.Harness.Step(1, 0.1f);
        bar.SetValue(1f, second);
        // The second SetValue releases the first callback straight away, before another frame
        // runs, and the record later shows that it was not called.
        Assert.False(first.IsAlive);
        // One second is enough, as the longest duration is 0.1 + 0.9 = 1 and this change starts
        // above zero.
        _scene.Harness.Step(1, 1f);

        Assert.Equal("second", _scene.Recorded);
        Assert.False(second.IsAlive);
        Assert.Equal(220, Width(bar));
        Assert.Equal(1.0, (double)_scene.Run("return bar:GetValue()")!, 4);
    }

    [Fact]
    public void AValueSetWithoutAnimationTakesItsSizeAndRunsTheCallbackAtOnce()
    {
        SizeDeltaProgress bar = Bar();

        // The callback reads the value itself, so "done 0.25" shows that the new size was already
        // in place (20 + 200 * 0.25 = 70) when it ran.
        Assert.Equal(0.0, _scene.Run("return bar:SetValue(0.25, false, function() record('done', bar:GetValue()) end)"));

        Assert.Equal(70, Width(bar));
        Assert.Equal("done 0.25", _scene.Recorded);
    }

    [Fact]
    public void AnEmptyRangeSetsTheEndStateAtOnceAndCallsBack()
    {
        SizeDeltaProgress bar = Bar(minSize: 50, maxSize: 50);

        // With both sizes at 50 there is nothing to animate between: a value above zero gives 50,
        // zero still gives 0, and both calls return a duration of 0.
        Assert.Equal(0.0, _scene.Run("return bar:SetValue(0.3, true, function() record('done') end)"));
        Assert.Equal(50, Width(bar));
        Assert.Equal(0.0, _scene.Run("return bar:SetValue(0)"));
        Assert.Equal(0, Width(bar));
        Assert.Equal("done", _scene.Recorded);
    }

    [Fact]
    public void WithoutATargetNothingMovesAndTheCallbackIsReleasedUnheard()
    {
        SizeDeltaProgress bar = Bar(withTarget: false);
        LuaFunction callback = Recorder("never");

        // The handle is released even though the callback is not called, so a caller must not
        // count on being called back when there is no target.
        Assert.Equal(0, bar.SetValue(1f, callback));

        Assert.False(callback.IsAlive);
        Assert.Equal("", _scene.Recorded);
        Assert.Equal(0.0, _scene.Run("return bar:GetValue()"));
    }

    /// <summary>
    /// Negative sizes become 0 before the value is applied: -40 to 200 at 0.5 gives 0 + 200 * 0.5 =
    /// 100, where the raw range would give 80. A largest size of -5 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(20f, 220f, 1f, 220f)]
    [InlineData(-40f, 200f, 0.5f, 100f)]
    [InlineData(20f, -5f, 1f, 0f)]
    public void TheSettingsValueShowsAtCreationAndSizesBelowZeroAreNone(float minSize, float maxSize, float destValue, float width)
    {
        SizeDeltaProgress bar = Bar(minSize, maxSize, destValue);

        Assert.Equal(width, Width(bar), 3);
    }

    /// <summary>
    /// In Lua 0/0 is not a number, and it counts as zero. The value -3 is held to 0 and 7 to 1,
    /// which is the full 220.
    /// </summary>
    [Theory]
    [InlineData("0/0", 0f)]
    [InlineData("-3", 0f)]
    [InlineData("7", 220f)]
    public void ValuesOutsideZeroToOneAreHeldToThem(string value, float width)
    {
        SizeDeltaProgress bar = Bar();

        _scene.Run($"bar:SetValue({value}, false)");

        Assert.Equal(width, Width(bar));
    }

    [Fact]
    public void AVerticalBarShowsTheValueByTheHeightOfATargetGivenInCode()
    {
        SizeDeltaProgress bar = Bar(withTarget: false);
        var column = new GameObject("column");
        RectTransform target = column.MakeRectTransform();
        target.SizeDelta = new System.Numerics.Vector2(30, 0);
        bar.target = target;
        bar.Direction = SizeDeltaProgress.Axis.Vertical;

        bar.SetValue(0.5f, false);

        // Only the height follows the value, 20 + 200 * 0.5 = 120; the width of 30 is left alone.
        Assert.Equal(new System.Numerics.Vector2(30, 120), target.SizeDelta);
        Assert.Equal(0.5f, bar.GetValue(), 4);
    }

    [Fact]
    public void ScriptsReadAndWriteTheLargestSize()
    {
        SizeDeltaProgress bar = Bar();

        _scene.Run("bar.maxSize = 420 bar:SetValue(1, false)");

        Assert.Equal(420, Width(bar));
        Assert.Equal(420.0, _scene.Run("return bar.maxSize"));
        // Reading the property twice must give values that Lua treats as equal, so scripts can
        // compare targets.
        Assert.Equal(true, _scene.Run("return bar.target == bar.target and bar.target ~= nil"));
    }
}

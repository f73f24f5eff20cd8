/*
 * Checks how sequences place tweens, pauses and callbacks on one timeline and play them. The tests
 * build a sequence through h.Engine.Tweens, mostly with children from the Linear helper, and then
 * advance time with h.Step. Captured locals receive the tweened values and are compared after the
 * steps. Building comes before stepping, since a sequence that has finished refuses further
 * additions.
 */
using VornEngine.Tweening;

namespace VornEngine.Tests.Tweening;

public class SequenceTests
{
    /// <summary>
    /// A quarter is exact in binary, so frame times add up without rounding and values can be
    /// compared for equality.
    /// </summary>
    private const float Quarter = 0.25f;

    [Fact]
    public void AppendsInsertsAndCallbacksRunInTimelineOrder()
    {
        using var h = new EngineHarness();
        var events = new List<string>();
        float a = 0;
        float b = 0;
        float c = 0;
        Sequence sequence = h.Engine.Tweens.Sequence();
        sequence.AppendCallback(() => events.Add("begin"));
        sequence.Append(Linear(h, () => a, v => a = v, 1f, 0.5f, "a", events));
        sequence.AppendInterval(0.25f);
        sequence.Append(Linear(h, () => b, v => b = v, 1f, 0.5f, "b", events));
        // The timeline is 0 to 0.5 for the first tween, a gap to 0.75, then the second to 1.25.
        // This insert covers 0.25 to 0.5 and therefore does not lengthen the sequence.
        sequence.Insert(0.25f, Linear(h, () => c, v => c = v, 1f, 0.25f, "c", events));
        sequence.InsertCallback(0.5f, () => events.Add("at 0.5"));
        sequence.AppendCallback(() => events.Add("end"));
        sequence.OnComplete = () => events.Add("sequence complete");
        Assert.Equal(1.25f, sequence.Duration);

        var trace = new List<(float, float, float)>();
        for (int i = 0; i < 5; i++)
        {
            h.Step(1, Quarter);
            trace.Add((a, b, c));
        }

        Assert.Equal([(0.5f, 0f, 0f), (1f, 0f, 1f), (1f, 0f, 1f), (1f, 0.5f, 1f), (1f, 1f, 1f)], trace);
        // Three events share the time 0.5 and come out in the order in which their items were
        // added.
        Assert.Equal(["begin", "a start", "c start", "a complete", "c complete", "at 0.5", "b start", "b complete", "end", "sequence complete"], events);
        Assert.False(sequence.IsActive);
        Assert.Equal(0, h.Engine.Tweens.LiveCount);
    }

    [Fact]
    public void ALaterTweenOnTheSameValueReadsItsStartWhenItBegins()
    {
        using var h = new EngineHarness();
        float x = 0;
        Sequence sequence = h.Engine.Tweens.Sequence();
        sequence.Append(Linear(h, () => x, v => x = v, 10f, 0.5f));
        sequence.Append(Linear(h, () => x, v => x = v, 0f, 0.5f));
        h.Step(3, Quarter);
        // At 0.75 the second tween is halfway from 10 to 0. Had it read its start while being
        // built, it would run from 0 to 0.
        Assert.Equal(5f, x);
        h.Step(1, Quarter);
        Assert.Equal(0f, x);
    }

    /// <summary>
    /// After the second frame the first loop is over: Restart has already wrapped to 0, while Yoyo
    /// stays at 10 and runs back.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    public void ASequenceLoops(LoopType type, float[] expected)
    {
        using var h = new EngineHarness();
        float x = 0;
        int starts = 0;
        Sequence sequence = h.Engine.Tweens.Sequence();
        sequence.AppendCallback(() => starts++);
        sequence.Append(Linear(h, () => x, v => x = v, 10f, 0.5f));
        sequence.SetLoops(2, type);
        var seen = new List<float>();
        foreach (float _ in expected)
        {
            h.Step(1, Quarter);
            seen.Add(x);
        }
        Assert.Equal(expected, seen);
        // The callback sits at time 0. Restart passes it once per loop, but the backward Yoyo pass
        // does not fire it again.
        Assert.Equal(type == LoopType.Restart ? 2 : 1, starts);
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void SequencesNestAndRefuseWhatTheyCannotHold()
    {
        using var h = new EngineHarness();
        float x = 0;
        Sequence inner = h.Engine.Tweens.Sequence();
        inner.AppendInterval(0.25f);
        inner.Append(Linear(h, () => x, v => x = v, 1f, 0.5f));
        Sequence outer = h.Engine.Tweens.Sequence();
        outer.AppendInterval(0.25f);
        outer.Append(inner);
        Assert.Equal(1f, outer.Duration);
        // Adding the outer sequence to the inner would form a cycle, and the inner one already has
        // a parent, so both directions are refused.
        Assert.False(inner.CanAdd(outer));
        Assert.False(outer.CanAdd(inner));
        Assert.Throws<InvalidOperationException>(() => h.Engine.Tweens.Sequence().Append(inner));

        h.Step(3, Quarter);
        // At 0.75 the inner sequence is 0.5 in, past its own 0.25 pause, so its tween is half
        // done.
        Assert.Equal(0.5f, x);
        h.Step(1, Quarter);
        Assert.Equal(1f, x);
        Assert.Throws<InvalidOperationException>(() => outer.AppendInterval(1f));
    }

    [Fact]
    public void KillingASequenceKillsItsChildrenWhereTheyAre()
    {
        using var h = new EngineHarness();
        float x = 0;
        Tweener<float> child = Linear(h, () => x, v => x = v, 1f, 1f);
        Sequence sequence = h.Engine.Tweens.Sequence().Append(child);
        h.Step(1, Quarter);
        sequence.Kill();
        h.Step(2, Quarter);
        // The child keeps the value from its single step; killing the sequence neither completes
        // nor rewinds it.
        Assert.Equal(0.25f, x);
        Assert.False(child.IsActive);
    }

    /// <summary>
    /// Creates a linear tween whose values are easy to work out by hand. Start and complete events
    /// are recorded only when both a name and a list are given.
    /// </summary>
    private static Tweener<float> Linear(EngineHarness h, Func<float> getter, Action<float> setter, float end, float duration, string? name = null, List<string>? events = null)
    {
        Tweener<float> tween = h.Engine.Tweens.To(getter, setter, end, duration);
        tween.Ease = Ease.Linear;
        if (name is not null && events is not null)
        {
            tween.OnStart = () => events.Add(name + " start");
            tween.OnComplete = () => events.Add(name + " complete");
        }
        return tween;
    }
}

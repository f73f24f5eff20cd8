/*
 * Exercises the Animator: a test builds AnimationClips from curves, registers them as named
 * states, picks one with Play or DefaultState and moves time on with Update or whole engine
 * frames. The result is read back from the transforms and graphics the curves write to, or from
 * the state info. Event tests add a Receiver component on the same object, whose list shows which
 * events arrived and in what order.
 */
using VornEngine.Animation;
using VornEngine.SceneGraph;
using VornEngine.Tests.UI;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.Animation;

public sealed class AnimatorTests
{
    /// <summary>
    /// The curve runs from 0 to 10 over 2 seconds, 5 units a second, so an expected X is the clip
    /// time times five. It lands on the animator's own transform, where the tests read it.
    /// </summary>
    private static AnimationClip Slide(bool loop)
    {
        var clip = new AnimationClip("slide") { Loop = loop };
        clip.SetCurve("", AnimatedProperty.LocalPositionX, Curve.Linear(0, 0, 2, 10));
        return clip;
    }

    /// <summary>
    /// The start is a fraction of the 2 second clip, the advance is in seconds. In the third row
    /// 0.5 is 1 s, plus 1.5 s makes 2.5 s: the pose wraps to 0.5 s, X 2.5, while the normalized
    /// time keeps counting at 1.25. Without looping, the second row holds the end pose and stays at
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(false, 0.25f, 0.5f, 5f, 0.5f)]
    [InlineData(false, 0.5f, 3f, 10f, 1f)]
    [InlineData(true, 0.5f, 1.5f, 2.5f, 1.25f)]
    [InlineData(true, 0f, 5f, 5f, 2.5f)]
    public void PlayingAtANormalizedTimeAndAdvancingPosesTheClip(bool loop, float start, float advance, float x, float normalized)
    {
        using var h = new EngineHarness();
        Animator animator = new GameObject("mover").AddComponent<Animator>();
        animator.AddState("Slide", Slide(loop));
        animator.Play("Slide", 0, start);
        animator.Update(advance);

        Assert.Equal(x, animator.Transform.LocalPosition.X, 3);
        AnimatorStateInfo info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("Slide"));
        Assert.Equal(normalized, info.NormalizedTime, 3);
    }

    [Fact]
    public void StatesSwitchByNameAndTheDefaultPlaysByItself()
    {
        using var h = new EngineHarness();
        Animator animator = new GameObject("mover").AddComponent<Animator>();
        var grow = new AnimationClip("grow");
        grow.SetCurve("", AnimatedProperty.LocalScaleY, Curve.Linear(0, 1, 1, 3));
        animator.AddState("Slide", Slide(false));
        animator.AddState("Grow", grow);
        animator.DefaultState = "Slide";
        // Nothing calls Play here; the frames alone must start the default state. They amount to
        // about half a second, hence X near 2.5.
        h.Step(30);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Slide"));
        Assert.Equal(2.5f, animator.Transform.LocalPosition.X, 1);

        animator.Play("Grow", -1, 0.5f);
        // A zero advance still applies the pose: halfway through the clip the scale is 1 + 0.5 * 2
        // = 2.
        animator.Update(0);
        Assert.Equal(2f, animator.Transform.LocalScale.Y, 3);
        // An unknown name leaves the current state running and logs a line instead of throwing.
        animator.Play("Missing");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Grow"));
        Assert.Contains(h.Log, line => line.Contains("no state \"Missing\""));
    }

    [Fact]
    public void ClipsAnimateChildrenByPathAndTheirGraphics()
    {
        using var ui = new UiScene();
        Image icon = ui.Add<Image>("icon", new Rect(0, 0, 10, 10));
        Animator animator = ui.Canvas.GameObject.AddComponent<Animator>();
        var clip = new AnimationClip("fade");
        clip.SetCurve("icon", AnimatedProperty.ColorA, Curve.Linear(0, 1, 1, 0));
        clip.SetCurve("icon", AnimatedProperty.AnchoredPositionY, Curve.Linear(0, 0, 1, 40));
        // No child matches this path, and the curve must be passed over without keeping the other
        // two from being applied.
        clip.SetCurve("nobody/here", AnimatedProperty.LocalScaleX, new Curve(new Keyframe(0, 2)));
        animator.AddState("Fade", clip);
        animator.Play("Fade");
        animator.Update(0.25f);

        Assert.Equal(0.75f, icon.Color.A, 3);
        Assert.Equal(10f, icon.RectTransform.AnchoredPosition.Y, 3);
    }

    [Fact]
    public void EventsReachTheComponentsByNameOncePerPassOverTheirTime()
    {
        using var h = new EngineHarness();
        var gameObject = new GameObject("dancer");
        Animator animator = gameObject.AddComponent<Animator>();
        Receiver receiver = gameObject.AddComponent<Receiver>();
        AnimationClip clip = Slide(loop: true);
        clip.AddEvent(new AnimationEvent(0f, "OnStep", "start"));
        clip.AddEvent(new AnimationEvent(1f, "OnStep", "middle"));
        clip.AddEvent(new AnimationEvent(1.5f, "Unheard"));
        animator.AddState("Dance", clip);
        animator.Play("Dance");

        // The passes run 0 to 0.5, 0.5 to 1.5 and 1.5 to 3.5 seconds. The last one crosses the
        // loop point at 2 and the one second mark again at 3, so both steps are heard a second
        // time.
        animator.Update(0.5f);
        Assert.Equal(["start"], receiver.Heard);
        animator.Update(1f);
        Assert.Equal(["start", "middle"], receiver.Heard);
        animator.Update(2f);
        Assert.Equal(["start", "middle", "start", "middle"], receiver.Heard);
        Assert.Contains(h.Log, line => line.Contains("\"Unheard\"") && line.Contains("no receiver"));
    }

    private sealed class Receiver : Component
    {
        public List<string?> Heard { get; } = [];

        /// <summary>
        /// Found by the name given in the event, which must match this method's; the event's text
        /// arrives as the parameter.
        /// </summary>
        public void OnStep(string? parameter) => Heard.Add(parameter);
    }
}

/*
 * Adds and removes pointer listeners from Lua through EventTriggerManager and checks which
 * callbacks a simulated tap reaches. The manager hands out numeric ids and attaches an
 * EventTriggerListener to the target object, whose fields hold the callbacks. The constructor
 * makes the manager, a full-screen button and a small second object, publishes both objects as
 * script globals and runs a frame, after which taps go through the event system.
 */
using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>Pointer listeners that scripts add by id, through clicks of the real event system.</summary>
public sealed class EventTriggerManagerTests : IDisposable
{
    /// <summary>
    /// The middle of the canvas: inside the button, but outside the 10 × 10 rectangle of the other
    /// object.
    /// </summary>
    private static readonly Vector2 Centre = new(540, 960);
    private readonly InputScene _scene = new();
    private readonly EventTriggerManager _manager;
    private readonly GameObject _button;
    private readonly GameObject _other;

    public EventTriggerManagerTests()
    {
        _manager = _scene.Framework.AddComponent<EventTriggerManager>();
        _scene.DefineRecorder();
        _button = _scene.AddImage("button", new Rect(0, 0, 1080, 1920));
        _other = _scene.AddImage("other", new Rect(0, 0, 10, 10));
        _scene.Global("button", _button);
        _scene.Global("other", _other);
        _scene.Step();
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Each call compiles its own function, so m is local to that chunk; ids needed by a later
    /// chunk must be globals, as keep and gone are.
    /// </summary>
    private object? Run(string code) => _scene.Run("local m = VornFramework.EventTriggerManager.Instance " + code);

    [Fact]
    public void ClickListenersRunInTheOrderAddedAndATopPriorityOneRunsFirst()
    {
        // Leaving the last argument out and passing false both append. Passing true puts the third
        // callback in front, giving top, first, second; the 0 is the id of the tapping pointer.
        Run("""
            m:AddPointerClickListener(button, function() record('first') end)
            m:AddPointerClickListener(button, function() record('second') end, false)
            m:AddPointerClickListener(button, function(e) record('top', e.pointerId) end, true)
            """);

        _scene.Tap(Centre);

        Assert.Equal("top 0|first|second", _scene.Recorded);
    }

    [Fact]
    public void IdsGrowAcrossObjectsAndKindsAndARestartForgetsThemWithoutReusingAny()
    {
        // One counter serves all objects and event kinds: 1, 2, 3, and then 4 after the restart,
        // so an old id can't come to mean a new listener.
        Assert.Equal(1.0, Run("return m:AddPointerClickListener(button, function() record('click') end)"));
        Assert.Equal(2.0, Run("return m:AddPointerDownListener(other, function() end)"));
        Assert.Equal(3.0, Run("return m:AddPointerUpListener(VornEngine.GameObject.New('third'), function() end)"));

        _manager.Restart();

        Assert.Equal(4.0, Run("return m:AddPointerExitListener(other, function() end)"));
        // The restart has forgotten id 1, so this removes nothing; the callback is still hooked to
        // the button and the tap records it.
        Run("m:RemovePointerClickListener(button, 1)");
        _scene.Tap(Centre);
        Assert.Equal("click", _scene.Recorded);
    }

    [Fact]
    public void RemovingByIdUnhooksOnlyThatCallbackOfThatKindAndObjectAndForgetsTheId()
    {
        // The id of gone is offered with the wrong kind and then with the wrong object; both are
        // refused and the count stays at 2.
        Run("""
            keep = m:AddPointerClickListener(button, function() record('kept') end)
            gone = m:AddPointerClickListener(button, function() record('gone') end)
            m:RemovePointerDownListener(button, gone)
            m:RemovePointerClickListener(other, gone)
            """);
        Assert.Equal(2, _manager.ListenerCount);

        // Only the matching kind, object and id unhook the callback; 99 was not handed out and is
        // ignored.
        Run("m:RemovePointerClickListener(button, gone) m:RemovePointerClickListener(button, 99)");
        _scene.Tap(Centre);

        Assert.Equal("kept", _scene.Recorded);
        Assert.Equal(1, _manager.ListenerCount);
    }

    [Fact]
    public void AMissingFunctionOrObjectAddsNothingAndGivesNoListenerToTheObject()
    {
        // 0 means that nothing was added, since real ids start at 1.
        Assert.Equal(0.0, Run("return m:AddPointerClickListener(button, nil)"));
        Assert.Equal(0.0, Run("return m:AddPointerClickListener(nil, function() end, true)"));

        // The arguments are checked before the object is touched, so the refused call leaves no
        // component behind.
        Assert.Null(_button.FindComponent<EventTriggerListener>());
    }

    [Fact]
    public void DestroyingTheObjectForgetsItsIdsAndReleasesTheirFunctions()
    {
        Run("m:AddPointerClickListener(other, function() end) m:AddPointerEnterListener(other, function() end)");
        // Held from before the destruction, because its fields are inspected afterwards.
        EventTriggerListener listener = _other.FindComponent<EventTriggerListener>()!;
        Assert.Equal(2, _manager.ListenerCount);

        // Destroys at once rather than at the end of a frame, so the manager's count can be
        // checked without a step.
        EngineObject.DestroyNow(listener.GameObject);

        Assert.Equal(0, _manager.ListenerCount);
        Assert.Null(listener.onPointerClick);
    }

    [Fact]
    public void AFailingCallbackEndsThatClicksRunAndIsLoggedAndTheNextClickRunsAgain()
    {
        // Each tap runs the first callback, fails in the second and does not reach the third: two
        // taps give "before|before" and two logged errors.
        Run("""
            m:AddPointerClickListener(button, function() record('before') end)
            m:AddPointerClickListener(button, function() error('click handler broke') end)
            m:AddPointerClickListener(button, function() record('after') end)
            """);

        _scene.Tap(Centre);
        _scene.Tap(Centre);

        Assert.Equal("before|before", _scene.Recorded);
        Assert.Equal(2, _scene.Errors.Count(e => e.Contains("click handler broke")));
    }

    [Fact]
    public void ScriptsReachTheListenerFieldsDirectly()
    {
        // Get takes a GameObject or a transform and returns the same component for both. The
        // callback is set on the field itself, without the manager or an id.
        Run("""
            local l = VornFramework.EventTriggerListener.Get(button)
            l.onPointerDown = function(e) record('down', e.pointerId) end
            record(tostring(VornFramework.EventTriggerListener.Get(button.transform) == l))
            """);

        _scene.Tap(Centre);

        Assert.Equal("true|down 0", _scene.Recorded);
    }
}

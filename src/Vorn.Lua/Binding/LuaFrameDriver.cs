using VornEngine.App;
using VornEngine.SceneGraph;

namespace VornEngine.Lua;

/// <summary>
/// The per-frame driver: raises the scripts' frame, after-frame and physics-step events
/// (<c>FrameEvents.frame</c>, <c>FrameEvents.afterFrame</c>, <c>FrameEvents.physicsStep</c>) and
/// releases the handles that C# dropped since the last frame. A failing listener is logged by the
/// binder and the others still run; nothing a script does stops the frame loop.
/// </summary>
public sealed class LuaFrameDriver : Component
{
    /// <summary>The binder whose events this component raises; none raised while it is null or closed.</summary>
    public LuaBinder? Binder { get; set; }

    protected override void OnFrame()
    {
        // Once a frame is often enough for the handles C# dropped; the other events need not check.
        Binder?.ReleasePendingReferences();
        Raise("frame", GameTime.DeltaTime, GameTime.UnscaledDeltaTime);
    }

    protected override void OnAfterFrame() => Raise("afterFrame", GameTime.DeltaTime, GameTime.UnscaledDeltaTime);

    protected override void OnPhysicsStep() => Raise("physicsStep", GameTime.PhysicsStepLength, GameTime.PhysicsStepLength);

    private void Raise(string kind, float deltaTime, float unscaledDeltaTime)
    {
        LuaBinder? binder = Binder;
        if (binder is null || !binder.IsOpen)
        {
            return;
        }
        try
        {
            binder.Dispatch(kind, deltaTime, unscaledDeltaTime);
        }
        catch (LuaException e)
        {
            binder.ErrorSink(e.Message);
        }
    }
}

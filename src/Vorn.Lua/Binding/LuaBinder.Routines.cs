/*
 * Lets a Lua coroutine sleep on an engine wait. StartWait turns the script's wait name into a wait
 * object, references the coroutine and starts a routine on RoutineHost, which must be set and
 * alive. ResumeAfter yields that wait once, then hands the coroutine to the binder table's
 * "resume" function and releases the reference.
 */
using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornEngine.Lua;

public sealed partial class LuaBinder
{
    /// <summary>The component whose frame routines carry the scripts' waits; set by the host before scripts run.</summary>
    public Component? RoutineHost { get; set; }

    /// <summary>Binder.lua's <c>wait</c>: parks the coroutine at index 3 until the wait named at index 1 is over.</summary>
    private int StartWait(LuaStack stack)
    {
        Component host = RoutineHost ?? throw new InvalidOperationException(LuaMessages.NoRoutineHost);
        if (!EngineObject.IsAlive(host))
        {
            throw new InvalidOperationException(LuaMessages.NoRoutineHost);
        }
        string kind = stack.CheckString(1);
        float seconds = (float)stack.CheckNumber(2);
        object? wait = kind switch
        {
            "seconds" => Wait.Seconds(seconds),
            "realSeconds" => Wait.RealSeconds(seconds),
            "frame" => null,
            "endOfFrame" => Wait.EndOfFrame,
            "physicsStep" => Wait.PhysicsStep,
            _ => throw new ArgumentException(LuaMessages.UnknownWait(kind)),
        };
        if (stack.TypeOf(3) != LuaType.Thread)
        {
            throw new LuaArgumentException(3, "thread", stack.TypeNameOf(3));
        }
        // The registry reference keeps the coroutine from being collected while it waits. Taken
        // after the checks, so a call they reject leaves no reference behind.
        int routine = Reference(stack, 3);
        host.StartRoutine(ResumeAfter(wait, routine));
        return 0;
    }

    private IEnumerator<object?> ResumeAfter(object? wait, int routine)
    {
        try
        {
            yield return wait;
            // The state can be closed during the wait, and then its stack must not be used.
            if (!IsOpen)
            {
                yield break;
            }
            LuaStack stack = _state.Stack;
            int top = stack.Top;
            try
            {
                stack.EnsureSpace(3);
                PushBinderField(stack, "resume"u8);
                stack.PushReferenced(routine);
                _state.ProtectedCall(1, 0);
            }
            catch (LuaException e)
            {
                // A LuaException from the resume is reported here instead of escaping into the
                // host's routine.
                ErrorSink(e.Message);
            }
            finally
            {
                stack.SetTop(top);
            }
        }
        finally
        {
            // Also reached after a failed resume or the early exit, where Release does nothing
            // because the state is closed.
            Release(routine);
        }
    }
}

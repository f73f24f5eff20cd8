using System.Collections;
using VornEngine.Routines;

namespace VornFramework;

public static partial class Utility
{
    // The delayed calls still waiting, each with what it holds for its action, so a restart can end them.
    private static readonly List<DelayedCall> s_delayedCalls = [];

    /// <summary>
    /// Runs <paramref name="action"/> after <paramref name="delay"/> seconds of game time on the
    /// shared routine proxy, tied to no scene; a delay of 0 or less runs it before this returns.
    /// </summary>
    /// <remarks>A game restart stops every call still waiting, so none reaches the next game's scripts.</remarks>
    public static Routine DelayCall(Action? action, float delay) => DelayCall(action, delay, release: null);

    /// <summary>As <see cref="DelayCall(Action?, float)"/>; <paramref name="release"/> runs once, after the action or when a restart stops the call.</summary>
    internal static Routine DelayCall(Action? action, float delay, Action? release)
    {
        var call = new DelayedCall(action, release);
        s_delayedCalls.Add(call);
        call.Routine = CoroutineProxy.Start(Delayed(call, delay));
        return call.Routine;
    }

    /// <summary>Stops every delayed call still waiting and lets go of what each holds; the scripts are being replaced.</summary>
    internal static void StopDelayCalls()
    {
        DelayedCall[] waiting = [.. s_delayedCalls];
        s_delayedCalls.Clear();
        foreach (DelayedCall call in waiting)
        {
            // Stopped through its own handle: a proxy that is already gone is not made again just to stop it.
            call.Routine?.Stop();
            call.Release();
        }
    }

    /// <summary>How many delayed calls are still waiting.</summary>
    internal static int PendingDelayCalls => s_delayedCalls.Count;

    private static IEnumerator Delayed(DelayedCall call, float delay)
    {
        if (delay > 0)
        {
            yield return Wait.Seconds(delay);
        }
        s_delayedCalls.Remove(call);
        try
        {
            call.Action?.Invoke();
        }
        finally
        {
            call.Release();
        }
    }

    private static void ResetDelayCalls() => s_delayedCalls.Clear();

    private sealed class DelayedCall(Action? action, Action? release)
    {
        private Action? _release = release;

        public Action? Action { get; } = action;

        public Routine? Routine { get; set; }

        public void Release()
        {
            Action? release = _release;
            _release = null;
            release?.Invoke();
        }
    }
}

/*
 * Hands out waits from one place: the update and background-thread waits are single instances
 * created once and shared by all callers, while the physics, end-of-frame, timed and conditional
 * ones are passed straight through to the engine's Wait.
 */
using VornEngine.Routines;

namespace VornFramework;

/// <summary>Shared waits for asynchronous code, and factories for timed and conditional ones.</summary>
public static class Awaiters
{
    private static readonly WaitForUpdate s_waitForUpdate = new();
    private static readonly WaitForBackgroundThread s_waitForBackground = new();

    public static WaitForUpdate NextFrame => s_waitForUpdate;

    /// <summary>
    /// Returns the same object as NextFrame, so the two are interchangeable and a change to that
    /// instance affects both.
    /// </summary>
    public static WaitForUpdate WaitForMainThread => s_waitForUpdate;

    public static FrameWait PhysicsStep => Wait.PhysicsStep;

    public static FrameWait EndOfFrame => Wait.EndOfFrame;

    public static WaitForBackgroundThread WaitForBackgroundThread => s_waitForBackground;

    public static IWaitCondition Seconds(float seconds) => Wait.Seconds(seconds);

    public static IWaitCondition SecondsRealtime(float seconds) => Wait.RealSeconds(seconds);

    public static IWaitCondition Until(Func<bool> predicate) => Wait.Until(predicate);

    public static IWaitCondition While(Func<bool> predicate) => Wait.While(predicate);
}

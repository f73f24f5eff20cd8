using VornEngine.App;

namespace VornEngine.Routines;

/// <summary>The waits a frame routine can yield, besides <c>null</c>, operations, routines and nested enumerators.</summary>
public static class Wait
{
    /// <summary>Resumes once the game clock has advanced by <paramref name="seconds"/> (time scale applies).</summary>
    public static IWaitCondition Seconds(float seconds) => new WaitSeconds(seconds, realTime: false);

    /// <summary>Resumes once <paramref name="seconds"/> of unscaled time have passed (time scale ignored).</summary>
    public static IWaitCondition RealSeconds(float seconds) => new WaitSeconds(seconds, realTime: true);

    public static IWaitCondition Until(Func<bool> predicate) => new WaitPredicate(predicate, until: true);

    public static IWaitCondition While(Func<bool> predicate) => new WaitPredicate(predicate, until: false);

    /// <summary>Resumes after rendering, at the end of the current frame.</summary>
    public static readonly FrameWait EndOfFrame = new("EndOfFrame");

    /// <summary>Resumes right after the next physics step.</summary>
    public static readonly FrameWait PhysicsStep = new("PhysicsStep");

    private sealed class WaitSeconds : IWaitCondition, IBeginWait
    {
        private readonly float _seconds;
        private readonly bool _realTime;
        private float _due;

        public WaitSeconds(float seconds, bool realTime)
        {
            _seconds = seconds;
            _realTime = realTime;
        }

        private float Now => _realTime ? GameTime.UnscaledTime : GameTime.Time;

        // The clock starts at the yield, so one instance yielded twice waits twice.
        public void Begin() => _due = Now + _seconds;

        public bool KeepWaiting => Now < _due;
    }

    private sealed class WaitPredicate(Func<bool> predicate, bool until) : IWaitCondition
    {
        public bool KeepWaiting => predicate() != until;
    }
}

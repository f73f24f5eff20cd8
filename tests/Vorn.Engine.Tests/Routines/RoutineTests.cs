/*
 * Checks when routines resume, how they nest and how they end. A routine runs up to its first
 * yield inside StartRoutine, before any frame, and later steps of the harness resume it; most
 * expected numbers follow from that. The bodies are local iterators that record a frame number or
 * a journal entry, which the test compares after stepping. ManualOperation and Flag are waits the
 * test releases by hand, Frames is a filler routine of known length, and OnWorker stands for work
 * on another thread.
 */
using System.Collections;
using VornEngine.App;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;

namespace VornEngine.Tests.Routines;

public class RoutineTests
{
    /// <summary>
    /// Seconds per step. The frame numbers in FrameWaits are worked out from this value.
    /// </summary>
    private const float Frame = 0.1f;

    /// <summary>A pending operation the test completes by hand.</summary>
    private sealed class ManualOperation : PendingOperation
    {
        public void Finish() => Complete();
    }

    private sealed class Flag : IWaitCondition
    {
        public bool Set { get; set; }

        public bool KeepWaiting => !Set;
    }

    /// <summary>
    /// Time waits end in the first frame that reaches them: 0.25 s needs three frames of 0.1 s, and
    /// 0.28 s at half speed needs six of 0.05 s. Flags and operations are set after the step of the
    /// named frame, so their waiters resume one frame later. The routine of two frames ends inside
    /// frame 2, and its waiter goes on in that same frame.
    /// </summary>
    public static TheoryData<string, int> FrameWaits => new()
    {
        // yield kind, frame in which the routine resumes when started before frame 1 (each frame is 0.1 s)
        { "null", 1 },
        { "seconds 0.25", 3 },
        { "seconds 0.28 at half speed", 6 },
        { "real seconds 0.25 while time is stopped", 3 },
        { "until flag set in frame 2", 3 },
        { "while flag unset until frame 2", 3 },
        { "condition set in frame 4", 5 },
        { "operation done in frame 2", 3 },
        { "routine ending in frame 2", 2 },
        { "nested enumerator waiting one frame", 1 },
        { "number", 1 },
    };

    [Theory]
    [MemberData(nameof(FrameWaits))]
    public void EachYieldKindResumesInItsFrame(string kind, int expectedFrame)
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        bool flag = false;
        var condition = new Flag();
        var operation = new ManualOperation();
        int resumedAt = -1;

        object? yielded = kind switch
        {
            "null" => null,
            "seconds 0.25" => Wait.Seconds(0.25f),
            "seconds 0.28 at half speed" => Wait.Seconds(0.28f),
            "real seconds 0.25 while time is stopped" => Wait.RealSeconds(0.25f),
            "until flag set in frame 2" => Wait.Until(() => flag),
            "while flag unset until frame 2" => Wait.While(() => !flag),
            "condition set in frame 4" => condition,
            "operation done in frame 2" => operation,
            "routine ending in frame 2" => host.StartRoutine(Frames(2)),
            "nested enumerator waiting one frame" => Frames(1),
            "number" => 5,
            _ => throw new ArgumentException(kind),
        };
        GameTime.TimeScale = kind.Contains("half speed") ? 0.5f : kind.Contains("stopped") ? 0f : 1f;
        host.StartRoutine(Body());

        // The loop ends once the routine has resumed. Eight frames leave room beyond the longest
        // expected wait of six; a routine that never resumes leaves -1 and fails the comparison.
        for (int frame = 1; frame <= 8 && resumedAt < 0; frame++)
        {
            h.Step(1, Frame);
            // This runs after the step, so frame 2 has already looked at the flag and the
            // operation, and frame 3 is the first to see the change.
            if (frame == 2)
            {
                flag = true;
                operation.Finish();
            }
            if (frame == 4)
            {
                condition.Set = true;
            }
        }
        Assert.Equal(expectedFrame, resumedAt);

        IEnumerator Body()
        {
            yield return yielded;
            resumedAt = GameTime.FrameCount;
        }
    }

    /// <summary>
    /// Ends on its count-th resume: started before frame 1, Frames(2) yields at the start and again
    /// in frame 1, then ends in frame 2.
    /// </summary>
    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>Runs <paramref name="work"/> on another thread and waits for it, as a transfer that ends at once would.</summary>
    private static void OnWorker(Action work)
    {
        var worker = new Thread(() => work());
        worker.Start();
        worker.Join();
    }

    [Fact]
    public void YieldingAnOperationThatIsAlreadyDoneGoesOnInTheSameStep()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var done = new ManualOperation();
        done.Finish();
        var journal = new List<string>();
        // No step follows, so both entries must be written inside StartRoutine; a completed
        // operation costs no frame.
        host.StartRoutine(Body());
        Assert.Equal(["before", "after"], journal);

        IEnumerator Body()
        {
            journal.Add("before");
            yield return done;
            journal.Add("after");
        }
    }

    [Fact]
    public void AnOperationAWorkerCompletesDuringAFrameWakesItsRoutineInThatFrame()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var operation = new ManualOperation();
        int resumedAt = -1;
        // The waiter is resumed before the routine that starts the transfer, so only a later pass can wake it.
        host.StartRoutine(Waiter());
        host.StartRoutine(Transfer());
        h.Step(1, Frame);
        Assert.Equal(1, resumedAt);

        IEnumerator Waiter()
        {
            yield return operation;
            resumedAt = GameTime.FrameCount;
        }

        IEnumerator Transfer()
        {
            yield return null;
            // Finish is posted rather than called on the worker, so the operation completes on the
            // main thread. OnWorker joins, so the post is queued before this routine ends.
            OnWorker(() => h.Engine.Post(operation.Finish));
        }
    }

    [Fact]
    public void ARoutineWaitingOnOneThatEndsLaterInTheFrameGoesOnInThatFrame()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        Routine? inner = null;
        int resumedAt = -1;
        host.StartRoutine(Outer());
        inner = host.StartRoutine(Frames(2));
        // Outer was started first and so is resumed first: in frame 2 it is still waiting when
        // inner ends. The third frame would show a late resume as 3 instead of 2.
        h.Step(3, Frame);
        Assert.Equal(2, resumedAt);

        IEnumerator Outer()
        {
            // inner is still null while Outer takes its first step. Yielding null first gives the
            // test time to assign it before the next yield reads it.
            yield return null;
            yield return inner;
            resumedAt = GameTime.FrameCount;
        }
    }

    [Fact]
    public void NestedEnumeratorRunsItsFirstStepAtOnceAndParentGoesOnWhenItEnds()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        var journal = new List<string>();
        host.StartRoutine(Outer());
        Assert.Equal(["outer start", "inner start"], journal);
        // One step finishes both: Inner ends on its first resume, and Outer continues without
        // waiting for another frame.
        h.Step();
        Assert.Equal(["outer start", "inner start", "inner end", "outer end"], journal);

        IEnumerator Outer()
        {
            journal.Add("outer start");
            yield return Inner();
            journal.Add("outer end");
        }

        IEnumerator Inner()
        {
            journal.Add("inner start");
            yield return null;
            journal.Add("inner end");
        }
    }

    [Fact]
    public void EndOfFrameAndPhysicsStepResumeAtTheirPlaceInTheFrame()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var go = new GameObject("a");
        var recorder = go.AddComponent<Recorder>();
        recorder.Journal = journal;
        // This step gets OnFirstFrame out of the way, so that the cleared journal then holds the
        // calls of one ordinary frame.
        h.Step(1, Frame);
        journal.Clear();

        recorder.StartRoutine(AtEnd());
        recorder.StartRoutine(AtPhysics());
        // A frame of 0.1 s holds two physics steps of 0.05 s. The routine resumes after the first
        // one's callbacks, which puts "physics" between the two OnPhysicsStep entries.
        GameTime.PhysicsStepLength = 0.05f;
        h.Step(1, Frame);
        GameTime.PhysicsStepLength = 0.02f;

        Assert.Equal(
            ["OnPhysicsStep", "physics", "OnPhysicsStep", "OnFrame", "OnAfterFrame", "end of frame"],
            journal);

        IEnumerator AtEnd()
        {
            yield return Wait.EndOfFrame;
            journal.Add("end of frame");
        }

        IEnumerator AtPhysics()
        {
            yield return Wait.PhysicsStep;
            journal.Add("physics");
        }
    }

    [Fact]
    public void FailingRoutineEndsWithItsErrorAndOthersGoOn()
    {
        using var h = new EngineHarness();
        var host = new GameObject("host").AddComponent<RoutineHost>();
        int healthy = 0;
        Routine failing = host.StartRoutine(Fails());
        Routine other = host.StartRoutine(Counts());
        h.Step(3);

        Assert.True(failing.IsDone);
        Assert.IsType<InvalidOperationException>(failing.Error);
        Assert.False(other.IsDone);
        // One count comes from the start and three from the frames, so the failure in frame 1 cost
        // the other routine nothing.
        Assert.Equal(4, healthy);
        Assert.Contains(h.Log, e => e.StartsWith("Error:") && e.Contains("routine broke"));

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        IEnumerator Counts()
        {
            while (true)
            {
                healthy++;
                yield return null;
            }
        }
    }

    [Fact]
    public void StoppingAndDeactivatingEndRoutines()
    {
        using var h = new EngineHarness();
        var go = new GameObject("host");
        var host = go.AddComponent<RoutineHost>();
        Routine a = host.StartRoutine(Frames(100));
        Routine b = host.StartRoutine(Frames(100));
        Routine c = host.StartRoutine(Frames(100));

        host.StopRoutine(a);
        Assert.True(a.IsStopped);
        h.Step();
        go.SetActive(false);
        // Deactivating stops the routines at once, before any step.
        Assert.True(b.IsStopped && c.IsStopped);
        h.Step();
        Assert.Equal(0, h.Engine.RoutineCount);
        // An inactive host refuses new routines with an exception instead of keeping them for
        // later.
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Frames(1)));
    }

    [Fact]
    public void StoppedFailedAndSelfStoppedRoutinesRunTheirFinallyBlocks()
    {
        using var h = new EngineHarness();
        var go = new GameObject("host");
        var host = go.AddComponent<RoutineHost>();
        var released = new List<string>();
        Routine? self = null;

        // The enumerators are nested, so stopping has to unwind from the inside out: the inner
        // finally block runs before the outer one.
        Routine stopped = host.StartRoutine(Guarded("stopped outer", Guarded("stopped inner", Frames(100))));
        host.StartRoutine(Guarded("failed", Fails()));
        self = host.StartRoutine(Guarded("self", StopsItself()));
        host.StartRoutine(Guarded("deactivated", Frames(100)));
        host.StopRoutine(stopped);
        h.Step(2);
        go.SetActive(false);

        // The order follows the events: the stop comes before any frame, the failure in frame 1,
        // the self-stop in frame 2 and the deactivation after both steps.
        Assert.Equal(["stopped inner", "stopped outer", "failed", "self", "deactivated"], released);

        IEnumerator Guarded(string name, IEnumerator body)
        {
            try
            {
                yield return body;
            }
            finally
            {
                released.Add(name);
            }
        }

        static IEnumerator Fails()
        {
            yield return null;
            throw new InvalidOperationException("broken");
        }

        IEnumerator StopsItself()
        {
            yield return null;
            yield return null;
            // The routine is stopped while its own code is still running, so control returns to
            // the engine only at the yield below.
            host.StopRoutine(self);
            yield return null;
        }
    }
}

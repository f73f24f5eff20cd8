/*
 * Checks which callbacks components receive, and in which order, as objects are created, switched
 * on and off, paused and destroyed. Most tests attach a Recorder, act on the object or step the
 * engine, and compare the recorder's Journal. Creation and activation callbacks come at once,
 * frame callbacks only during a step. Clearing the journal between phases keeps each comparison to
 * the calls of one phase.
 */
using System.Diagnostics.CodeAnalysis;
using VornEngine.App;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;

namespace VornEngine.Tests.SceneGraph;

public class ComponentLifecycleTests
{
    [Fact]
    public void CallbacksRunInLifecycleOrder()
    {
        using var h = new EngineHarness();
        GameTime.PhysicsStepLength = 1f; // no physics steps in these short frames
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        Assert.Equal(["OnCreate", "OnActivate"], r.Journal);

        // OnFirstFrame comes once, just before the first OnFrame; the second frame goes straight
        // to OnFrame.
        h.Step(2);
        Assert.Equal(["OnCreate", "OnActivate", "OnFirstFrame", "OnFrame", "OnAfterFrame", "OnFrame", "OnAfterFrame"], r.Journal);

        r.Journal.Clear();
        go.SetActive(false);
        // This step adds nothing to the journal, since the object is inactive. Switching it on
        // again brings OnActivate but no second OnCreate.
        h.Step();
        go.SetActive(true);
        Assert.Equal(["OnDeactivate", "OnActivate"], r.Journal);

        r.Journal.Clear();
        EngineObject.Destroy(go);
        Assert.True(EngineObject.IsAlive(go), "destroy is deferred to the end of the frame");
        h.Step();
        Assert.False(EngineObject.IsAlive(go));
        Assert.False(EngineObject.IsAlive(r));
        // The object still gets its frame callbacks in the frame that destroys it. OnFirstFrame is
        // missing, so reactivation did not bring it back.
        Assert.Equal(["OnFrame", "OnAfterFrame", "OnDeactivate", "OnDestroyed"], r.Journal);
        GameTime.PhysicsStepLength = 0.02f;
    }

    [Fact]
    public void ComponentOnInactiveObjectWakesWhenActivated()
    {
        using var h = new EngineHarness();
        var parent = new GameObject("parent");
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        // Only the parent is switched off; the child is inactive through its parent. That is
        // enough to hold back OnCreate and OnActivate until the parent is active again.
        parent.SetActive(false);
        var r = child.AddComponent<Recorder>();
        h.Step();
        Assert.Empty(r.Journal);
        Assert.False(child.ActiveInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["OnCreate", "OnActivate"], r.Journal);
        h.Step();
        Assert.Contains("OnFirstFrame", r.Journal);
    }

    [Fact]
    public void DisabledComponentGetsNoFrameCallsButKeepsItsRoutines()
    {
        using var h = new EngineHarness();
        var go = new GameObject("a");
        var r = go.AddComponent<Recorder>();
        int ticks = 0;
        r.StartRoutine(Count());
        h.Step();
        r.Journal.Clear();
        r.Enabled = false;
        h.Step(3);
        Assert.DoesNotContain("OnFrame", r.Journal);
        Assert.Equal(["OnDeactivate"], r.Journal.Distinct());
        // One tick from the start, one from the first step and three while disabled. Unlike
        // deactivating the object, disabling the component leaves its routines running.
        Assert.Equal(5, ticks);

        System.Collections.IEnumerator Count()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
    }

    [Fact]
    public void FailingCallbackIsLoggedAndOthersStillRun()
    {
        using var h = new EngineHarness();
        var journal = new List<string>();
        var go = new GameObject("a");
        var bad = go.AddComponent<Recorder>();
        bad.Label = "bad";
        // Both components write to one list, and the label at the front of each entry tells them
        // apart.
        bad.Journal = journal;
        bad.ThrowIn = "OnFrame";
        var good = go.AddComponent<Recorder>();
        good.Label = "good";
        good.Journal = journal;

        h.Step(2);
        Assert.Equal(2, journal.Count(e => e == "good.OnFrame"));
        Assert.Equal(2, journal.Count(e => e == "good.OnAfterFrame"));
        // An exception in OnFrame costs the component neither its later callbacks in that frame
        // nor its calls in the next one.
        Assert.Equal(2, journal.Count(e => e == "bad.OnAfterFrame"));
        Assert.Contains(h.Log, e => e.StartsWith("Error:") && e.Contains("bad fails in OnFrame"));
    }

    [Fact]
    public void DestroyingAnObjectDestroysItsChildrenAndStopsTheirRoutines()
    {
        using var h = new EngineHarness();
        var root = new GameObject("root");
        var child = new GameObject("child");
        child.Transform.SetParent(root.Transform);
        var r = child.AddComponent<Recorder>();
        Routine routine = r.StartRoutine(Forever());
        h.Step();

        // DestroyNow takes effect before it returns, so the checks below need no step. The child
        // goes with its root, and its component still gets OnDeactivate before OnDestroyed.
        EngineObject.DestroyNow(root);
        Assert.False(EngineObject.IsAlive(child));
        Assert.True(routine.IsStopped);
        // The filter leaves out the creation and frame callbacks from the earlier step, which this
        // test doesn't compare.
        Assert.Equal(["OnDeactivate", "OnDestroyed"], r.Journal.Where(e => e is "OnDeactivate" or "OnDestroyed"));
        Assert.DoesNotContain(root, Scenes.Active.RootObjects);

        static System.Collections.IEnumerator Forever()
        {
            while (true)
            {
                yield return null;
            }
        }
    }

    [Fact]
    public void PauseFocusAndQuitReachActiveComponentsOnly()
    {
        using var h = new EngineHarness();
        var active = new GameObject("on").AddComponent<Recorder>();
        var inactiveObject = new GameObject("off");
        var inactive = inactiveObject.AddComponent<Recorder>();
        inactiveObject.SetActive(false);
        // Clearing both journals drops the creation and activation entries, so what remains comes
        // from the engine calls below.
        active.Journal.Clear();
        inactive.Journal.Clear();

        h.Engine.SetPaused(true);
        // Repeating a state that already holds sends nothing, and neither does the second Quit:
        // the journal has one entry for each change.
        h.Engine.SetPaused(true);
        h.Engine.SetFocused(false);
        h.Engine.Quit();
        h.Engine.Quit();
        Assert.Equal(["OnPause(True)", "OnFocus(False)", "OnQuit"], active.Journal);
        Assert.Empty(inactive.Journal);
    }

    [Fact]
    public void CallOnComponentsCallsTheNamedMethodOnEveryComponent()
    {
        using var h = new EngineHarness();
        var go = new GameObject("a");
        var first = go.AddComponent<MessageReceiver>();
        var second = go.AddComponent<MessageReceiver>();

        // The result is the number of components that were called, so a name nobody has gives 0
        // and no exception.
        Assert.Equal(2, go.CallOnComponents("OnAnimationEvent", "hit"));
        Assert.Equal(0, go.CallOnComponents("NoSuchMethod"));
        Assert.Equal(["hit"], first.Received);
        Assert.Equal(["hit"], second.Received);
    }

    private sealed class MessageReceiver : Component
    {
        public List<string> Received { get; } = [];

        [SuppressMessage("CodeQuality", "IDE0051", Justification = "SendMessage finds it by name, private as a game's handlers are.")]
        private void OnAnimationEvent(string name) => Received.Add(name);
    }
}

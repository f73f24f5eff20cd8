using System.Collections;
using VornEngine.Routines;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>Runs frame routines for code that owns no component, on a hidden object that survives scene loads.</summary>
public static class CoroutineProxy
{
    public const string ObjectName = "CoroutineProxy";

    private static CoroutineBehaviour? s_behaviour;

    /// <summary>The proxy's component, created on first use.</summary>
    public static CoroutineBehaviour behaviour
    {
        get
        {
            if (!EngineObject.IsAlive(s_behaviour))
            {
                var holder = new GameObject(ObjectName);
                EngineObject.KeepAcrossScenes(holder);
                s_behaviour = holder.AddComponent<CoroutineBehaviour>();
            }
            return s_behaviour!;
        }
    }

    public static Routine Start(IEnumerator routine) => behaviour.StartRoutine(routine);

    public static void Stop(Routine? handle)
    {
        if (handle is not null)
        {
            behaviour.StopRoutine(handle);
        }
    }

    public static void StopAll() => behaviour.StopAllRoutines();
}

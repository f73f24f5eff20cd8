using VornEngine.Animation;
using VornEngine.Lua;
using VornEngine.Particles;
using VornEngine.SceneGraph;

namespace VornFramework;

public static partial class Utility
{
    /// <summary>The result of <see cref="SyncAnimatorState(Animator, Animator, string[], int)"/> when a state was copied.</summary>
    public const int AnimatorStateSynced = 0;

    /// <summary>The result of <see cref="SyncAnimatorState(Animator, Animator, string[], int)"/> when none of the names was the source's state.</summary>
    public const int AnimatorStateNotMatched = 1;

    /// <summary>The longest start lifetime among the particle systems on the object and below it; 0 without any.</summary>
    public static float GetParticleSystemLifeTime(GameObject? go)
    {
        float longest = 0;
        if (EngineObject.IsAlive(go))
        {
            foreach (ParticleSystem particles in go!.FindComponentsBelow<ParticleSystem>())
            {
                longest = MathF.Max(longest, particles.StartLifetime);
            }
        }
        return longest;
    }

    /// <summary>
    /// Restarts every particle system on the object and below it, and calls <paramref name="onEnd"/>
    /// once the longest start lifetime has passed. Its script errors are caught and logged, and its
    /// handle is let go after the call, or at a restart that stops the wait.
    /// </summary>
    public static void PlayParticles(GameObject? go, LuaFunction? onEnd)
    {
        float longest = 0;
        if (EngineObject.IsAlive(go))
        {
            foreach (ParticleSystem particles in go!.FindComponentsBelow<ParticleSystem>())
            {
                if (particles.IsPlaying)
                {
                    particles.Stop();
                }
                particles.Play();
                longest = MathF.Max(longest, particles.StartLifetime);
            }
        }
        DelayCall(() => LuaFunctionHelper.Call(onEnd), longest, () => LuaFunctionHelper.Dispose(onEnd));
    }

    /// <summary>Sets the sorting order of every particle renderer on the object and below it.</summary>
    public static void Set3DParticlesOrder(GameObject? go, int order)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        foreach (ParticleSystemRenderer renderer in go!.FindComponentsBelow<ParticleSystemRenderer>())
        {
            renderer.SortingOrder = order;
        }
    }

    /// <summary>
    /// Plays the source's current state of <paramref name="layerIndex"/> on the target's same layer at
    /// the source's normalised time and poses it at once, when the state is one of
    /// <paramref name="potentialNames"/>; the target is left as it was when none matches.
    /// </summary>
    /// <returns><see cref="AnimatorStateSynced"/> or <see cref="AnimatorStateNotMatched"/>.</returns>
    public static int SyncAnimatorState(Animator source, Animator target, string[] potentialNames, int layerIndex)
    {
        if (!EngineObject.IsAlive(source) || !EngineObject.IsAlive(target))
        {
            throw new ArgumentException("both animators must exist to copy a state from one to the other");
        }
        ArgumentNullException.ThrowIfNull(potentialNames);
        AnimatorStateInfo state = source.GetCurrentAnimatorStateInfo(layerIndex);
        foreach (string name in potentialNames)
        {
            if (state.IsName(name))
            {
                target.Play(name, layerIndex, state.NormalizedTime);
                target.Update(0);
                return AnimatorStateSynced;
            }
        }
        return AnimatorStateNotMatched;
    }

    /// <summary>As <see cref="SyncAnimatorState(Animator, Animator, string[], int)"/>, with the animators of two objects.</summary>
    public static int SyncAnimatorState(GameObject source, GameObject target, string[] potentialNames, int layerIndex) =>
        SyncAnimatorState(AnimatorOf(source, nameof(source)), AnimatorOf(target, nameof(target)), potentialNames, layerIndex);

    private static Animator AnimatorOf(GameObject go, string role) =>
        (EngineObject.IsAlive(go) ? go.FindComponent<Animator>() : null)
        ?? throw new ArgumentException($"the {role} object has no animator", role);
}

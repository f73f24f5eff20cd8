using System.Collections.Concurrent;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Base of every framework service: an engine component with a restart hook. Services override
/// <see cref="Restart"/>; the base does nothing.
/// </summary>
public class FrameworkComponent : Component, IFrameworkComponent
{
    // The instance of each service type is a static of its own closed generic type; each such type
    // adds how to forget it here on first use.
    private static readonly ConcurrentQueue<Action> s_instanceResets = new();

    public virtual void Restart()
    {
    }

    internal static void ResetInstances()
    {
        foreach (Action reset in s_instanceResets)
        {
            reset();
        }
    }

    private protected static void AddInstanceReset(Action reset) => s_instanceResets.Enqueue(reset);
}

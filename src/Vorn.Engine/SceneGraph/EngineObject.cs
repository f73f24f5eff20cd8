namespace VornEngine.SceneGraph;

/// <summary>
/// Base of everything the engine owns: scene objects, components, assets. A destroyed object stays
/// a valid C# reference; ask <see cref="IsAlive"/> before using one that may have been destroyed.
/// </summary>
public abstract class EngineObject
{
    // Never reset with the rest of the process-wide state: objects can outlive an engine run (the
    // framework's built-in font does), and ids must stay unique for the whole process.
    private static int s_nextInstanceId;

    protected EngineObject()
    {
        InstanceId = Interlocked.Increment(ref s_nextInstanceId);
    }

    public virtual string Name { get; set; } = "";

    /// <summary>Unique for the life of the process.</summary>
    public int InstanceId { get; }

    public bool IsDestroyed { get; private protected set; }

    /// <summary>
    /// True from a <see cref="Destroy"/> call until the end of the frame destroys the object: it is
    /// still alive, but whoever keeps objects for later should no longer hand it out.
    /// </summary>
    public bool IsDestroyScheduled { get; private set; }

    /// <summary>False for null and for destroyed objects.</summary>
    public static bool IsAlive(EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        if (Engine.CurrentOrNull is { } engine && obj is GameObject or Component)
        {
            obj!.IsDestroyScheduled = true;
            engine.DeferDestroy(obj);
        }
        else
        {
            DestroyNow(obj);
        }
    }

    /// <summary>Destroys the object at once, running its destruction callbacks inside this call.</summary>
    public static void DestroyNow(EngineObject? obj)
    {
        if (!IsAlive(obj))
        {
            return;
        }
        switch (obj)
        {
            case GameObject gameObject:
                gameObject.DestroyHierarchy();
                break;
            case Component component:
                component.GameObject.RemoveComponent(component);
                break;
            default:
                obj!.OnObjectDestroyed();
                obj.IsDestroyed = true;
                break;
        }
    }

    /// <summary>Marks the root of <paramref name="obj"/>'s hierarchy to survive scene loads.</summary>
    public static void KeepAcrossScenes(EngineObject obj)
    {
        GameObject gameObject = obj switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException("only scene objects and components can be kept across scenes", nameof(obj)),
        };
        Engine.Current.SceneManager.Keep(gameObject.Transform.Root.GameObject);
    }

    /// <summary>
    /// Deep-copies a scene object or template with its children and their components' serialized
    /// fields into the active scene (or under <paramref name="parent"/>). Returns the copy's root.
    /// </summary>
    public static GameObject Clone(GameObject template, Transform? parent = null) =>
        ObjectCloner.Clone(template, parent);

    /// <summary>Clones the object the component sits on and returns the copy's component of the same type.</summary>
    public static T Clone<T>(T template, Transform? parent = null) where T : Component
    {
        GameObject copy = ObjectCloner.Clone(template.GameObject, parent);
        int index = template.GameObject.IndexOfComponent(template);
        return (T)copy.ComponentAt(index);
    }

    /// <summary>Hook for assets that release something when destroyed.</summary>
    private protected virtual void OnObjectDestroyed()
    {
    }

    internal void MarkDestroyed() => IsDestroyed = true;

    public override string ToString() => $"{Name} ({GetType().Name})";
}

using VornEngine.Logging;

namespace VornEngine.SceneGraph;

/// <summary>
/// Calls the lifecycle methods of one engine's components in their fixed order: creation once, when
/// the component first sits on an active object; activation after it, and deactivation whenever the
/// component is disabled or its object stops being active; the first-frame call once, while it is
/// active, before its first frame callback; destruction last, and only for a component that was
/// created. Every callback is caught: an exception is logged and the next component still gets its call.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly List<Component> _live = [];
    private readonly List<Component> _firstFramePending = [];
    private Component[] _buffer = new Component[64];
    private bool _hasDestroyed;

    public int LiveCount => _live.Count;

    public void ComponentAdded(Component component)
    {
        if (component.GameObject.ActiveInHierarchy)
        {
            Create(component);
            ActivateIfReady(component);
        }
    }

    /// <summary>A component swapped for another of the same role (a transform for a rect transform): the new one takes its place in the lifecycle.</summary>
    public void Replaced(Component old, Component replacement)
    {
        old.IsActivated = false;
        _hasDestroyed = true;
        if (old.IsCreated)
        {
            Create(replacement);
            ActivateIfReady(replacement);
        }
    }

    public void ActivateIfReady(Component component)
    {
        if (!component.IsCreated || component.IsActivated || component.IsDestroyed || !component.Enabled
            || !component.GameObject.ActiveInHierarchy)
        {
            return;
        }
        component.IsActivated = true;
        Invoke(component, static c => c.OnActivate());
        if (!component.IsFirstFrameDone && !component.IsFirstFramePending)
        {
            component.IsFirstFramePending = true;
            _firstFramePending.Add(component);
        }
    }

    public void Deactivate(Component component)
    {
        if (!component.IsActivated)
        {
            return;
        }
        component.IsActivated = false;
        Invoke(component, static c => c.OnDeactivate());
    }

    /// <summary>Runs creation and activation (or deactivation) through a subtree whose activity changed.</summary>
    public void HierarchyActiveChanged(GameObject gameObject, bool active)
    {
        if (active)
        {
            Activate(gameObject);
        }
        else
        {
            DeactivateHierarchy(gameObject);
        }
    }

    private void Activate(GameObject gameObject)
    {
        if (!gameObject.ActiveSelf || gameObject.IsDestroyed)
        {
            return;
        }
        foreach (Component component in gameObject.Components.ToArray())
        {
            // An earlier component's callback may have deactivated the object again.
            if (!gameObject.ActiveInHierarchy)
            {
                return;
            }
            if (!component.IsCreated)
            {
                Create(component);
            }
            ActivateIfReady(component);
        }
        foreach (Transform child in gameObject.Transform.Children.ToArray())
        {
            Activate(child.GameObject);
        }
    }

    private void DeactivateHierarchy(GameObject gameObject)
    {
        gameObject.Engine?.Routines.StopOwnedBy(gameObject);
        foreach (Component component in gameObject.Components.ToArray())
        {
            Deactivate(component);
        }
        foreach (Transform child in gameObject.Transform.Children.ToArray())
        {
            DeactivateHierarchy(child.GameObject);
        }
    }

    public void DestroyComponent(Component component)
    {
        component.GameObject.Engine?.Routines.StopOwnedBy(component);
        Deactivate(component);
        if (component.IsCreated)
        {
            Invoke(component, static c => c.OnDestroyed());
        }
        _hasDestroyed = true;
    }

    public void DestroyHierarchy(GameObject gameObject)
    {
        DeactivateHierarchy(gameObject);
        CallDestroyed(gameObject);
        _hasDestroyed = true;
    }

    private void CallDestroyed(GameObject gameObject)
    {
        foreach (Component component in gameObject.Components.ToArray())
        {
            if (component.IsCreated && !component.IsDestroyed)
            {
                Invoke(component, static c => c.OnDestroyed());
            }
        }
        foreach (Transform child in gameObject.Transform.Children.ToArray())
        {
            CallDestroyed(child.GameObject);
        }
    }

    /// <summary>The pending <see cref="Component.OnFirstFrame"/> calls of components that are active now.</summary>
    public void RunFirstFrames()
    {
        if (_firstFramePending.Count == 0)
        {
            return;
        }
        Component[] batch = _firstFramePending.ToArray();
        _firstFramePending.Clear();
        foreach (Component component in batch)
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            if (!component.IsActivated)
            {
                // Deactivated before its first frame: it gets the call when it is next activated.
                _firstFramePending.Add(component);
                continue;
            }
            component.IsFirstFramePending = false;
            component.IsFirstFrameDone = true;
            Invoke(component, static c => c.OnFirstFrame());
        }
    }

    /// <summary>Calls <paramref name="callback"/> on every live, active component that has had its first frame.</summary>
    public void ForEachRunning(Action<Component> callback)
    {
        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            Component component = _buffer[i];
            _buffer[i] = null!;
            if (component.IsActivated && component.IsFirstFrameDone && !component.IsDestroyed)
            {
                Invoke(component, callback);
            }
        }
    }

    /// <summary>Calls <paramref name="callback"/> on every live, active component (pause, focus, quit).</summary>
    public void ForEachActive(Action<Component> callback)
    {
        int count = Snapshot();
        for (int i = 0; i < count; i++)
        {
            Component component = _buffer[i];
            _buffer[i] = null!;
            if (component.IsActivated && !component.IsDestroyed)
            {
                Invoke(component, callback);
            }
        }
    }

    /// <summary>Drops destroyed components from the live list; once a frame.</summary>
    public void Compact()
    {
        if (_hasDestroyed)
        {
            _live.RemoveAll(static c => c.IsDestroyed);
            _hasDestroyed = false;
        }
    }

    private void Create(Component component)
    {
        component.IsCreated = true;
        _live.Add(component);
        Invoke(component, static c => c.OnCreate());
    }

    private int Snapshot()
    {
        int count = _live.Count;
        if (_buffer.Length < count)
        {
            _buffer = new Component[Math.Max(count, _buffer.Length * 2)];
        }
        _live.CopyTo(_buffer);
        return count;
    }

    private static void Invoke(Component component, Action<Component> callback)
    {
        try
        {
            callback(component);
        }
        catch (Exception e)
        {
            EngineLog.Error($"{component.GetType().Name} on \"{component.Name}\": {e}");
        }
    }
}

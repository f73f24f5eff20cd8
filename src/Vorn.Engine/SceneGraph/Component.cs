using System.Collections;
using VornEngine.Routines;

namespace VornEngine.SceneGraph;

/// <summary>
/// Behaviour attached to a scene object. The engine calls the lifecycle methods on the main thread;
/// an exception thrown by one of them is logged and does not reach other components or the frame.
/// </summary>
public abstract class Component : EngineObject
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("the component is not attached");

    public Transform Transform => GameObject.Transform;

    public override string Name
    {
        get => _gameObject?.Name ?? "";
        set => GameObject.Name = value;
    }

    /// <summary>Disabled components get no frame callbacks; their routines keep running.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsDestroyed || _gameObject is null)
            {
                return;
            }
            if (value)
            {
                _gameObject.Engine?.Lifecycle.ActivateIfReady(this);
            }
            else
            {
                _gameObject.Engine?.Lifecycle.Deactivate(this);
            }
        }
    }

    /// <summary>Enabled, on an object active in its hierarchy, and created.</summary>
    public bool IsActiveAndEnabled => IsActivated;

    internal bool IsCreated { get; set; }

    internal bool IsActivated { get; set; }

    internal bool IsFirstFrameDone { get; set; }

    internal bool IsFirstFramePending { get; set; }

    internal void Attach(GameObject gameObject) => _gameObject = gameObject;

    /// <summary>Called once, when the component is added to an active object or its object first becomes active.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Called when the component becomes active and enabled.</summary>
    protected internal virtual void OnActivate()
    {
    }

    /// <summary>Called when the component stops being active and enabled, and before it is destroyed.</summary>
    protected internal virtual void OnDeactivate()
    {
    }

    /// <summary>Called once, before the component's first <see cref="OnFrame"/>.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Called each frame after the routines and the tween engine have run.</summary>
    protected internal virtual void OnAfterFrame()
    {
    }

    /// <summary>Called once per fixed physics step (zero or more times a frame).</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Called when the component is destroyed, if it was created.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    protected internal virtual void OnPause(bool paused)
    {
    }

    protected internal virtual void OnFocus(bool focused)
    {
    }

    protected internal virtual void OnQuit()
    {
    }

    /// <summary>Called when the rectangle of the object's rect transform changed.</summary>
    protected internal virtual void OnRectChanged()
    {
    }

    /// <summary>
    /// Starts a frame routine owned by this component; its first step runs inside this call.
    /// The routine stops when the object is deactivated or destroyed.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        Engine engine = GameObject.Engine ?? throw new InvalidOperationException(
            $"cannot start a routine on \"{Name}\": the object is not in a scene");
        if (!GameObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"cannot start a routine on \"{Name}\": the object is inactive");
        }
        return engine.Routines.Start(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            routine.Stop();
        }
    }

    public void StopAllRoutines() => GameObject.Engine?.Routines.StopOwnedBy(this);

    public T? FindComponent<T>() where T : class => GameObject.FindComponent<T>();

    public T? FindComponentBelow<T>(bool includeInactive = false) where T : class =>
        GameObject.FindComponentBelow<T>(includeInactive);

    public T? FindComponentAbove<T>(bool includeInactive = false) where T : class =>
        GameObject.FindComponentAbove<T>(includeInactive);
}

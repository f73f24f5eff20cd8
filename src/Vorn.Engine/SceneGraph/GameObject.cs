using System.Collections.Concurrent;
using System.Reflection;
using VornEngine.Logging;

namespace VornEngine.SceneGraph;

/// <summary>
/// The scene object: a named node with a transform and components. Objects made with
/// <see cref="CreateTemplate"/> belong to no scene; their components stay dormant (no callbacks)
/// and serve as originals for <see cref="EngineObject.Clone(GameObject, Transform?)"/>.
/// </summary>
public sealed class GameObject : EngineObject
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_callTargets = new();

    private readonly List<Component> _components = [];
    private string _name;
    private bool _activeSelf = true;

    /// <summary>Creates an active object at the root of the active scene.</summary>
    public GameObject(string name = "GameObject") : this(name, Engine.Current.SceneManager.Active)
    {
    }

    private GameObject(string name, Scene? scene)
    {
        _name = name;
        Scene = scene;
        Transform = new Transform();
        AttachComponent(Transform);
        scene?.AddRoot(this);
    }

    /// <summary>Creates an object outside every scene, for use as a template.</summary>
    public static GameObject CreateTemplate(string name) => new(name, null);

    internal static GameObject CreateIn(string name, Scene? scene) => new(name, scene);

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    public Transform Transform { get; private set; }

    /// <summary>The scene the object lives in; null for templates and destroyed objects.</summary>
    public Scene? Scene { get; internal set; }

    internal Engine? Engine => Scene?.Engine;

    /// <summary>Layer number (0–31), used by raycasts and cameras.</summary>
    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeSelf && (Transform.Parent is null || Transform.Parent.GameObject.ActiveInHierarchy);

    /// <summary>True for objects that live in a scene (not templates).</summary>
    public bool IsInScene => Scene is not null;

    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed)
        {
            return;
        }
        bool was = ActiveInHierarchy;
        _activeSelf = value;
        if (Engine is { } engine && was != ActiveInHierarchy)
        {
            engine.Lifecycle.HierarchyActiveChanged(this, ActiveInHierarchy);
            if (Transform.Parent is RectTransform parent)
            {
                // A layout group around the object re-arranges without it (or with it again).
                engine.SceneObserver.ChildrenChanged(parent);
            }
        }
    }

    /// <summary>
    /// Adds a component. When the object is active in a scene, the component's
    /// <see cref="Component.OnCreate"/> (and <see cref="Component.OnActivate"/>) run inside this call.
    /// </summary>
    public T AddComponent<T>() where T : Component, new()
    {
        if (typeof(T) == typeof(RectTransform))
        {
            return (T)(Component)MakeRectTransform();
        }
        var component = new T();
        AddCreated(component);
        return component;
    }

    public Component AddComponent(Type type)
    {
        if (type == typeof(RectTransform))
        {
            return MakeRectTransform();
        }
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || typeof(Transform).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a component type that can be added", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type, nonPublic: true)!;
        AddCreated(component);
        return component;
    }

    private void AddCreated(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object \"{_name}\"");
        }
        if (component is Transform)
        {
            throw new InvalidOperationException("an object has exactly one transform; adding a rect transform turns it into one");
        }
        AttachComponent(component);
        Engine?.Lifecycle.ComponentAdded(component);
    }

    /// <summary>
    /// Turns the object's transform into a rect transform (or returns the one it has): the same
    /// local position, rotation and scale, the same place under its parent, the same children.
    /// </summary>
    public RectTransform MakeRectTransform()
    {
        if (Transform is RectTransform existing)
        {
            return existing;
        }
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"cannot add a component to the destroyed object \"{_name}\"");
        }
        Transform old = Transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOver(old);
        _components[0] = rect;
        Transform = rect;
        old.MarkDestroyed();
        Engine?.Lifecycle.Replaced(old, rect);
        return rect;
    }

    /// <summary>Attaches without running lifecycle callbacks (cloning attaches first, then wakes the copy).</summary>
    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                return match;
            }
        }
        return null;
    }

    public Component? FindComponent(Type type)
    {
        foreach (Component component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }
        return null;
    }

    public List<T> FindComponents<T>() where T : class
    {
        var result = new List<T>();
        FindComponents(result);
        return result;
    }

    public void FindComponents<T>(List<T> result) where T : class
    {
        foreach (Component component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                result.Add(match);
            }
        }
    }

    /// <summary>The first match on this object or below it, depth first; inactive objects only when asked.</summary>
    public T? FindComponentBelow<T>(bool includeInactive = false) where T : class =>
        FindComponentBelow(typeof(T), includeInactive) as T;

    /// <summary>The first component of <paramref name="type"/> on this object or below it, depth first; inactive objects only when asked.</summary>
    public Component? FindComponentBelow(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        if (FindComponent(type) is { } own)
        {
            return own;
        }
        foreach (Transform child in Transform.Children)
        {
            if (child.GameObject.FindComponentBelow(type, includeInactive) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    public List<T> FindComponentsBelow<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        FindComponents(result);
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.CollectInChildren(result, includeInactive);
        }
    }

    /// <summary>The first match on this object or its ancestors, nearest first.</summary>
    public T? FindComponentAbove<T>(bool includeInactive = false) where T : class =>
        FindComponentAbove(typeof(T), includeInactive) as T;

    /// <summary>The first component of <paramref name="type"/> on this object or its ancestors, nearest first.</summary>
    public Component? FindComponentAbove(Type type, bool includeInactive = false)
    {
        ArgumentNullException.ThrowIfNull(type);
        for (Transform? t = Transform; t is not null; t = t.Parent)
        {
            if ((includeInactive || t.GameObject.ActiveInHierarchy) && t.GameObject.FindComponent(type) is { } found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>
    /// Calls the method named <paramref name="methodName"/> on every component of this object that
    /// has one taking no argument or one argument. Returns how many components received it.
    /// An exception thrown by a receiver is logged and does not stop the others.
    /// </summary>
    public int CallOnComponents(string methodName, object? argument = null)
    {
        int received = 0;
        foreach (Component component in _components.ToArray())
        {
            if (component.IsDestroyed)
            {
                continue;
            }
            MethodInfo? method = s_callTargets.GetOrAdd((component.GetType(), methodName), static key => FindReceiver(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }
            received++;
            try
            {
                method.Invoke(component, method.GetParameters().Length == 0 ? null : [argument]);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                EngineLog.Error(e.InnerException);
            }
            catch (ArgumentException e)
            {
                EngineLog.Error($"{component.GetType().Name}.{methodName}: {e.Message}");
            }
        }
        return received;
    }

    private static MethodInfo? FindReceiver(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (Type? t = type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (MethodInfo method in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (method.Name == name && method.GetParameters().Length <= 1 && !method.IsGenericMethodDefinition)
                {
                    return method;
                }
            }
        }
        return null;
    }

    internal int IndexOfComponent(Component component) => _components.IndexOf(component);

    internal Component ComponentAt(int index) => _components[index];

    internal void RemoveComponent(Component component)
    {
        if (component is Transform)
        {
            throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy its object");
        }
        Engine?.Lifecycle.DestroyComponent(component);
        _components.Remove(component);
        component.MarkDestroyed();
    }

    internal void DestroyHierarchy()
    {
        if (IsDestroyed)
        {
            return;
        }
        Engine?.Lifecycle.DestroyHierarchy(this);
        if (Transform.Parent is { } parent)
        {
            parent.RemoveChild(Transform);
        }
        else
        {
            Scene?.RemoveRoot(this);
        }
        MarkHierarchyDestroyed();
    }

    private void MarkHierarchyDestroyed()
    {
        foreach (Transform child in Transform.Children)
        {
            child.GameObject.MarkHierarchyDestroyed();
        }
        foreach (Component component in _components)
        {
            component.MarkDestroyed();
        }
        Scene = null;
        MarkDestroyed();
    }

    internal void SetActiveSilently(bool value) => _activeSelf = value;
}

using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>An engine component that adds framework components to its own object and restarts them in that order.</summary>
public class Manager : Component
{
    protected readonly List<FrameworkComponent> _componentList = [];

    /// <summary>The components added so far, in the order of adding.</summary>
    public IReadOnlyList<FrameworkComponent> ComponentList => _componentList;

    /// <summary>
    /// Adds a component of type <typeparamref name="T"/>; its creation callback runs inside this
    /// call, so components are created strictly in the order they are added.
    /// </summary>
    public T AddComponent<T>() where T : FrameworkComponent, new()
    {
        T component = GameObject.AddComponent<T>();
        _componentList.Add(component);
        return component;
    }

    /// <summary>Restarts every component in the order of adding; an error stops the loop and reaches the caller.</summary>
    public void RestartAllComponents()
    {
        foreach (FrameworkComponent component in _componentList)
        {
            component.Restart();
        }
    }
}

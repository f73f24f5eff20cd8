using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>
/// Delivers one event to the handlers on an object, or to the nearest object up the hierarchy
/// that has one. Every handler call is caught: a failing handler is logged and the other
/// handlers, the other pointers and the frame go on.
/// </summary>
internal static class EventDispatch
{
    // Handlers may dispatch further events (a press that selects an input field), so each call
    // takes its own list from the pool rather than sharing one.
    private static readonly Stack<List<Component>> s_lists = new();

    /// <summary>Whether the object has an active, enabled component of the handler kind.</summary>
    public static bool Handles<T>(GameObject gameObject) where T : class, IEventSystemHandler
    {
        foreach (Component component in gameObject.Components)
        {
            if (component is T && component.IsActiveAndEnabled)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that handles <typeparamref name="T"/>; null when none does.</summary>
    public static GameObject? FindHandler<T>(GameObject? gameObject) where T : class, IEventSystemHandler
    {
        if (!EngineObject.IsAlive(gameObject))
        {
            return null;
        }
        for (Transform? t = gameObject!.Transform; t is not null; t = t.Parent)
        {
            if (Handles<T>(t.GameObject))
            {
                return t.GameObject;
            }
        }
        return null;
    }

    /// <summary>Calls every handler of the kind on the object itself; true when there was one.</summary>
    public static bool Execute<T, TData>(GameObject? gameObject, TData data, string eventName, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        if (!EngineObject.IsAlive(gameObject))
        {
            return false;
        }
        List<Component> handlers = s_lists.Count > 0 ? s_lists.Pop() : [];
        try
        {
            foreach (Component component in gameObject!.Components)
            {
                if (component is T && component.IsActiveAndEnabled)
                {
                    handlers.Add(component);
                }
            }
            foreach (Component component in handlers)
            {
                // An earlier handler may have switched this one off or destroyed it.
                if (!component.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    call((T)(object)component, data);
                }
                catch (Exception e)
                {
                    EngineLog.Error(UIMessages.HandlerFailed(eventName, component, e));
                }
            }
            return handlers.Count > 0;
        }
        finally
        {
            handlers.Clear();
            s_lists.Push(handlers);
        }
    }

    /// <summary>Sends the event to the nearest handler up the hierarchy; returns the object that took it, or null.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? gameObject, TData data, string eventName, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        GameObject? handler = FindHandler<T>(gameObject);
        if (handler is not null)
        {
            Execute(handler, data, eventName, call);
        }
        return handler;
    }
}

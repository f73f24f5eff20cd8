using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>The texts the event system and the controls write to the engine log, in one place.</summary>
public static class UIMessages
{
    /// <summary>A handler of a pointer or selection event threw; the event system goes on with the next.</summary>
    public static string HandlerFailed(string eventName, Component handler, Exception error) =>
        $"{eventName} handler {handler.GetType().Name} on \"{handler.Name}\" failed: {error}";

    /// <summary>A listener of a control's event threw; the control's other listeners still run.</summary>
    public static string ListenerFailed(string eventName, Component owner, Exception error) =>
        $"a listener of {owner.GetType().Name}.{eventName} on \"{owner.Name}\" failed: {error}";
}

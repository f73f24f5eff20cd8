using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>The listener list of a control's event, kept as an array that changes only when listeners do.</summary>
public abstract class UIEventBase<TListener> where TListener : Delegate
{
    private readonly Component _owner;
    private readonly string _name;
    private TListener[] _listeners = [];

    private protected UIEventBase(Component owner, string name)
    {
        ArgumentNullException.ThrowIfNull(owner);
        _owner = owner;
        _name = name;
    }

    /// <summary>The control whose event this is.</summary>
    public Component Owner => _owner;

    public int ListenerCount => _listeners.Length;

    public void AddListener(TListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        _listeners = [.. _listeners, listener];
    }

    /// <summary>Removes the last registration of the listener; nothing when it is not there.</summary>
    public void RemoveListener(TListener listener)
    {
        int index = Array.LastIndexOf(_listeners, listener);
        if (index < 0)
        {
            return;
        }
        var next = new TListener[_listeners.Length - 1];
        Array.Copy(_listeners, 0, next, 0, index);
        Array.Copy(_listeners, index + 1, next, index, _listeners.Length - index - 1);
        _listeners = next;
    }

    public void RemoveAllListeners() => _listeners = [];

    // Listeners added or removed by a listener take effect from the next call.
    private protected TListener[] Snapshot() => _listeners;

    private protected void Report(Exception error) => EngineLog.Error(UIMessages.ListenerFailed(_name, _owner, error));
}

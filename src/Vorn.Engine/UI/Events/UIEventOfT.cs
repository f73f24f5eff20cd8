using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>
/// A control's event with a value (a toggle's state, a slider's value). Listeners run in the order
/// added; one that throws is logged and the rest still run.
/// </summary>
public sealed class UIEvent<T> : UIEventBase<Action<T>>
{
    public UIEvent(Component owner, string name) : base(owner, name)
    {
    }

    public void Invoke(T value)
    {
        foreach (Action<T> listener in Snapshot())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

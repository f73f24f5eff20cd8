using VornEngine.SceneGraph;

namespace VornEngine.UI.Events;

/// <summary>
/// A control's event without a value (a button's click). Listeners run in the order added; one
/// that throws is logged and the rest still run, so a failing script never stops the frame.
/// </summary>
public sealed class UIEvent : UIEventBase<Action>
{
    public UIEvent(Component owner, string name) : base(owner, name)
    {
    }

    public void Invoke()
    {
        foreach (Action listener in Snapshot())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Report(e);
            }
        }
    }
}

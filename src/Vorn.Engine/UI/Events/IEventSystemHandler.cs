namespace VornEngine.UI.Events;

/// <summary>What every event handler interface extends: a component that the event system may call.</summary>
public interface IEventSystemHandler
{
}

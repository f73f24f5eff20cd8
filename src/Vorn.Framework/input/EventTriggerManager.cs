namespace VornFramework;

/// <summary>Delivers UI control events to script functions. Its behaviour arrives with the input routing.</summary>
public sealed class EventTriggerManager : FrameworkComponent
{
}

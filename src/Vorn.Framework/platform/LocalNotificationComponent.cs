namespace VornFramework;

/// <summary>Schedules local notifications. Its behaviour arrives with the platform services.</summary>
public sealed class LocalNotificationComponent : FrameworkComponent
{
}

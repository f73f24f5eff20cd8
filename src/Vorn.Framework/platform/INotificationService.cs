namespace VornFramework;

/// <summary>
/// The desktop's notification service. Its calls may block on the service and are made off the
/// main thread; <see cref="ActionInvoked"/> is raised on whatever thread the service answers on.
/// </summary>
public interface INotificationService : IDisposable
{
    /// <summary>Names the running service ("name version"); fails with the reason when there is none.</summary>
    Task<string> GetServerInformationAsync();

    /// <summary>Shows a notification with a default action, replacing <paramref name="replacesId"/> when it is not 0; answers its id.</summary>
    Task<uint> NotifyAsync(uint replacesId, string title, string message);

    /// <summary>Takes a notification off the screen; one already gone is no fault.</summary>
    Task CloseAsync(uint id);

    /// <summary>The player used an action of a shown notification: its id and the action's key.</summary>
    event Action<uint, string>? ActionInvoked;
}

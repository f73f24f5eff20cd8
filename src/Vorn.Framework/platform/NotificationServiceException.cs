namespace VornFramework;

/// <summary>The desktop's notification service could not be reached or refused a call; the message says why.</summary>
public sealed class NotificationServiceException : Exception
{
    public NotificationServiceException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}

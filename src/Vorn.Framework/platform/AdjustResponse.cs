namespace VornFramework;

/// <summary>The service's answer to one session or event, or why it was not taken.</summary>
public sealed class AdjustResponse
{
    public string Message { get; init; } = "";

    public string Timestamp { get; init; } = "";

    public string Adid { get; init; } = "";

    /// <summary>The event's token; empty for a session.</summary>
    public string EventToken { get; init; } = "";

    /// <summary>The package's own id, the same at every retry.</summary>
    public string CallbackId { get; init; } = "";

    public string JsonResponse { get; init; } = "";

    /// <summary>For a failure: whether the package stays queued and is sent again.</summary>
    public bool WillRetry { get; init; }
}

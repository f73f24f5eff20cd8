namespace VornFramework;

/// <summary>Where a request of <see cref="VornHttpClient"/> stands; the last five are final.</summary>
public enum VornHttpClientRequestState
{
    /// <summary>Made, not started.</summary>
    Initial,

    /// <summary>Started; the transfer runs on a worker thread.</summary>
    Processing,

    /// <summary>A response arrived, whatever its status.</summary>
    Finished,

    /// <summary>The transfer failed: no connection, a broken connection, a body cut short.</summary>
    Error,

    /// <summary>Stopped by <see cref="VornHttpClientRequest.Abort"/>.</summary>
    Aborted,

    /// <summary>No connection within the connect time-out.</summary>
    ConnectionTimedOut,

    /// <summary>Connected, but the response did not arrive within the request time-out.</summary>
    TimedOut,
}

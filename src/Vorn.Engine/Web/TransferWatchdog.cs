namespace VornEngine.Web;

/// <summary>
/// Cancels a transfer that goes quiet: first while it waits to get under way (connecting, up to
/// the first body byte sent or the response headers), then whenever no byte moved either way for
/// the idle limit. Each sign of life restarts the timer, so a slow but steady transfer lives on.
/// </summary>
internal sealed class TransferWatchdog : IDisposable
{
    private readonly CancellationTokenSource _timer = new();
    private readonly TimeSpan _connectLimit;
    private readonly TimeSpan _idleLimit;
    private volatile bool _underWay;

    public TransferWatchdog(TimeSpan connectLimit, TimeSpan idleLimit)
    {
        _connectLimit = connectLimit;
        _idleLimit = idleLimit;
        if (connectLimit > TimeSpan.Zero)
        {
            _timer.CancelAfter(connectLimit);
        }
    }

    public CancellationToken Token => _timer.Token;

    /// <summary>True once the watchdog has cancelled the transfer.</summary>
    public bool Fired => _timer.IsCancellationRequested;

    /// <summary>The error text of a transfer this watchdog cancelled.</summary>
    public string Reason => _underWay
        ? WebRequestErrors.Format(WebRequestErrors.IdleTimeoutFormat, _idleLimit.TotalSeconds)
        : WebRequestErrors.Format(WebRequestErrors.ConnectTimeoutFormat, _connectLimit.TotalSeconds);

    /// <summary>Bytes moved: the transfer is under way and the idle limit starts again.</summary>
    public void Alive()
    {
        _underWay = true;
        if (_timer.IsCancellationRequested)
        {
            return;
        }
        _timer.CancelAfter(_idleLimit > TimeSpan.Zero ? _idleLimit : Timeout.InfiniteTimeSpan);
    }

    public void Dispose() => _timer.Dispose();
}

using VornEngine;
using VornEngine.Routines;

namespace VornFramework;

/// <summary>
/// One POST of <see cref="VornHttpClient"/>. It runs on a worker thread and completes on the main
/// thread, at the start of the frame after the transfer ended, when <see cref="State"/>,
/// <see cref="Response"/> and <see cref="Exception"/> appear all at once.
/// </summary>
public sealed class VornHttpClientRequest : PendingOperation
{
    // Guards the token source between the main thread, the worker and the connect callback.
    private readonly object _gate = new();
    private CancellationTokenSource? _cancel;
    private volatile bool _aborted;
    private volatile bool _dropped;

    internal VornHttpClientRequest(Uri uri, IReadOnlyList<KeyValuePair<string, string>> headers, byte[] body, int tag)
    {
        Uri = uri;
        Headers = headers;
        Body = body;
        Tag = tag;
    }

    public Uri Uri { get; }

    /// <summary>The request index the caller chose; it comes back with every callback.</summary>
    public int Tag { get; }

    public VornHttpClientRequestState State { get; private set; } = VornHttpClientRequestState.Initial;

    /// <summary>The response of a <see cref="VornHttpClientRequestState.Finished"/> request; none otherwise.</summary>
    public VornHttpClientResponse? Response { get; private set; }

    /// <summary>Why an <see cref="VornHttpClientRequestState.Error"/> request failed.</summary>
    public Exception? Exception { get; private set; }

    internal IReadOnlyList<KeyValuePair<string, string>> Headers { get; }

    internal byte[] Body { get; }

    /// <summary>Starts the transfer. Main thread; once.</summary>
    internal void Start()
    {
        Engine engine = Engine.Current;
        State = VornHttpClientRequestState.Processing;
        CancellationToken token;
        lock (_gate)
        {
            _cancel = new CancellationTokenSource();
            token = _cancel.Token;
        }
        StartProcessingTimer();
        _ = Task.Run(() => RunAsync(engine, token));
    }

    /// <summary>
    /// Stops the transfer; the request completes at once as <see cref="VornHttpClientRequestState.Aborted"/>.
    /// Main thread. Does nothing to a request that is done.
    /// </summary>
    public void Abort()
    {
        if (IsDone || State == VornHttpClientRequestState.Initial)
        {
            return;
        }
        _aborted = true;
        Cancel();
        State = VornHttpClientRequestState.Aborted;
        Complete();
    }

    /// <summary>Lets go of the request: the transfer is cancelled and the request never completes or calls anyone.</summary>
    internal void Drop()
    {
        _dropped = true;
        Cancel();
    }

    /// <summary>Starts (or starts again) the time the request may take to be answered.</summary>
    internal void StartProcessingTimer() => SetTimer(VornHttpClientTransport.RequestTimeout);

    /// <summary>Stops the processing timer while a connection is being made, which has a time-out of its own.</summary>
    internal void PauseProcessingTimer() => SetTimer(Timeout.InfiniteTimeSpan);

    private void SetTimer(TimeSpan delay)
    {
        lock (_gate)
        {
            _cancel?.CancelAfter(delay);
        }
    }

    private void Cancel()
    {
        lock (_gate)
        {
            _cancel?.Cancel();
        }
    }

    private async Task RunAsync(Engine engine, CancellationToken token)
    {
        VornHttpClientRequestState state;
        VornHttpClientResponse? response = null;
        Exception? error = null;
        try
        {
            response = await VornHttpClientTransport.SendAsync(this, token).ConfigureAwait(false);
            state = VornHttpClientRequestState.Finished;
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Whatever the transfer threw once its token was cancelled, the cancellation is the cause.
            state = _aborted ? VornHttpClientRequestState.Aborted : VornHttpClientRequestState.TimedOut;
        }
        catch (Exception e) when (VornHttpClientTransport.IsConnectTimeout(e))
        {
            state = VornHttpClientRequestState.ConnectionTimedOut;
        }
        catch (Exception e)
        {
            state = VornHttpClientRequestState.Error;
            error = e;
        }
        finally
        {
            lock (_gate)
            {
                _cancel?.Dispose();
                _cancel = null;
            }
        }
        // A dropped request, or one whose engine has ended, has nobody left to tell.
        if (!_dropped && ReferenceEquals(Engine.CurrentOrNull, engine))
        {
            engine.Post(() => Publish(engine, state, response, error));
        }
    }

    private void Publish(Engine engine, VornHttpClientRequestState state, VornHttpClientResponse? response, Exception? error)
    {
        if (_dropped || IsDone || !ReferenceEquals(Engine.CurrentOrNull, engine))
        {
            return;
        }
        State = state;
        Response = response;
        Exception = error;
        Complete();
    }
}

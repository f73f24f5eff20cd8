using System.Buffers;
using System.Text;
using VornEngine.Logging;
using VornEngine.Routines;
using VornEngine.Values;

namespace VornEngine.Web;

/// <summary>
/// A GET of an <c>http://</c> or <c>https://</c> URL, a <c>file://</c> URL or a plain file path, or
/// a PUT or POST of a body (bytes, or a file streamed as it goes out) to an HTTP(S) URL.
/// Configure it, then <see cref="Send"/> it on the main thread and wait for it like any pending
/// operation: <c>yield return WebRequest.Get(url).Send();</c>. The transfer runs on a worker
/// thread; its results (<see cref="StatusCode"/>, <see cref="ResponseHeaders"/>,
/// <see cref="Error"/>, <see cref="Bytes"/>) appear all at once on the main thread when the request
/// completes: in the frame during which the transfer ended, once its routines have run, or at the
/// start of the next one. Only the byte counters, <see cref="Progress"/> and
/// <see cref="UploadProgress"/> move while it runs.
/// </summary>
/// <remarks>
/// <see cref="Abort"/> ends a request early with <see cref="WebRequestErrors.RequestAborted"/>, and
/// its waiters see it done. <see cref="Dispose"/> lets go of a request: a running transfer is
/// cancelled and the request never completes or calls anyone back, so dispose a request only when
/// nobody waits for it any more.
/// </remarks>
public sealed class WebRequest : PendingOperation, IDisposable
{
    private const string MethodGet = "GET";
    private const string MethodPut = "PUT";
    private const string MethodPost = "POST";

    private static readonly SearchValues<char> s_tokenChars =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    private readonly WebTarget _target;
    private readonly UploadSource? _upload;
    private readonly UploadMeter _uploadMeter = new();
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);

    // Guards the token source between the main thread (which cancels it) and the worker (which
    // disposes it when the transfer has unwound).
    private readonly object _cancelGate = new();
    private CancellationTokenSource? _cancel;

    private BodySink? _sink;
    private bool _sent;
    private volatile bool _abortRequested;
    private volatile bool _disposed;
    private int _timeout;
    private TimeSpan _connectTimeout;
    private TimeSpan _idleTimeout;
    private long _maxBodyBytes;
    private string? _bodyFile;
    private bool _hashBody;
    private byte[] _bytes = [];
    private string? _text;

    private WebRequest(string url, string method, UploadSource? upload = null)
    {
        Url = url;
        Method = method;
        _upload = upload;
        _target = WebTarget.Parse(url);
    }

    /// <summary>
    /// A GET of <paramref name="url"/>. A URL that cannot be fetched (an unknown scheme, an empty
    /// text) is not refused here: the request ends with an error text that says why.
    /// </summary>
    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url, MethodGet);
    }

    /// <summary>
    /// A PUT of <paramref name="body"/> to an HTTP(S) URL. The array is read while the transfer
    /// runs, so it must not change until the request is done.
    /// </summary>
    public static WebRequest Put(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, MethodPut, UploadSource.FromBytes(body));
    }

    /// <summary>
    /// A PUT of the file at <paramref name="path"/> to an HTTP(S) URL, read in chunks as it goes
    /// out, so memory use does not grow with the file. Its length is taken when the transfer
    /// starts; a file that is missing then, or shorter by the time it is read, fails the request.
    /// </summary>
    public static WebRequest PutFile(string url, string path)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(path);
        return new WebRequest(url, MethodPut, UploadSource.FromFile(Path.GetFullPath(path)));
    }

    /// <summary>A POST of <paramref name="body"/> to an HTTP(S) URL; the array must not change until the request is done.</summary>
    public static WebRequest Post(string url, byte[] body)
    {
        ArgumentNullException.ThrowIfNull(url);
        ArgumentNullException.ThrowIfNull(body);
        return new WebRequest(url, MethodPost, UploadSource.FromBytes(body));
    }

    public string Url { get; }

    public string Method { get; }

    /// <summary>Seconds the whole request may take, from connecting to the last body byte; 0 for no limit.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _timeout = value;
        }
    }

    /// <summary>
    /// How long the request may take to get under way (connect, and send its first body byte or
    /// receive the response headers); <see cref="TimeSpan.Zero"/> for no limit.
    /// </summary>
    public TimeSpan ConnectTimeout
    {
        get => _connectTimeout;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            _connectTimeout = value;
        }
    }

    /// <summary>
    /// How long a running request may go without sending or receiving a byte;
    /// <see cref="TimeSpan.Zero"/> for no limit. A slow transfer that keeps moving is not cut.
    /// </summary>
    public TimeSpan IdleTimeout
    {
        get => _idleTimeout;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfLessThan(value, TimeSpan.Zero);
            _idleTimeout = value;
        }
    }

    /// <summary>
    /// The most bytes the body may have; 0 for no limit. A longer body ends the request with an
    /// error as soon as it is known to be longer (from its announced length or as it arrives),
    /// and reading stops there.
    /// </summary>
    public long MaxBodyBytes
    {
        get => _maxBodyBytes;
        set
        {
            ThrowIfSent();
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            _maxBodyBytes = value;
        }
    }

    /// <summary>
    /// When set, the body goes into this file as it arrives instead of into memory, and
    /// <see cref="Bytes"/> stays empty. The file takes this name only when the request succeeds
    /// (replacing a file there); until then, and after any failure, no file has the name.
    /// </summary>
    public string? BodyFile
    {
        get => _bodyFile;
        set
        {
            ThrowIfSent();
            _bodyFile = value is null ? null : Path.GetFullPath(value);
        }
    }

    /// <summary>Whether to compute <see cref="BodyMD5"/>, on the worker while the body arrives.</summary>
    public bool HashBody
    {
        get => _hashBody;
        set
        {
            ThrowIfSent();
            _hashBody = value;
        }
    }

    /// <summary>The MD5 of the body of a request that succeeded with <see cref="HashBody"/> set; zero otherwise.</summary>
    public Hash128 BodyMD5 { get; private set; }

    /// <summary>The HTTP status code; 0 when no response arrived, and for files.</summary>
    public long StatusCode { get; private set; }

    /// <summary>Response headers by case-insensitive name; a repeated header's values joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders { get; private set; } = TransferResult.NoHeaders;

    /// <summary>
    /// Null when the request succeeded; otherwise why it failed: the status line of a failed
    /// response ("HTTP/1.1 404 Not Found"), a connection failure, a time-out, an abort, a missing
    /// file. Null too while the request runs.
    /// </summary>
    public string? Error { get; private set; }

    public bool IsSuccess => IsDone && Error is null;

    /// <summary>Body bytes received so far. Readable while the transfer runs.</summary>
    public long DownloadedBytes => _sink?.ReceivedBytes ?? 0;

    /// <summary>The body's announced length (Content-Length, or a file's size), or -1 while unknown.</summary>
    public long ExpectedBytes => _sink?.ExpectedBytes ?? -1;

    /// <summary>Request body bytes handed to the connection so far; 0 for a request without a body. Readable while the transfer runs.</summary>
    public long UploadedBytes => _uploadMeter.SentBytes;

    /// <summary>The request body's length once the transfer has opened it; -1 before, and for a request without a body.</summary>
    public long UploadTotalBytes => _uploadMeter.TotalBytes;

    /// <summary>
    /// The share of the request body sent: 1 for an empty body once it is known to be empty, 0
    /// while its length is unknown. It does not jump to 1 when a request fails.
    /// </summary>
    public float UploadProgress
    {
        get
        {
            long total = UploadTotalBytes;
            return total < 0 ? 0f : total == 0 ? 1f : (float)Math.Min(1.0, (double)UploadedBytes / total);
        }
    }

    /// <summary>The share of the body received, when its length is known; 0 when it is not; 1 once done.</summary>
    public override float Progress
    {
        get
        {
            if (IsDone)
            {
                return 1f;
            }
            long expected = ExpectedBytes;
            return expected <= 0 ? 0f : (float)Math.Min(1.0, (double)DownloadedBytes / expected);
        }
    }

    /// <summary>
    /// The body, once the request is done and the whole body arrived (also for a failed status,
    /// whose body often explains the failure); empty otherwise.
    /// </summary>
    public byte[] Bytes => _bytes;

    /// <summary>The body decoded as UTF-8 without a leading byte-order mark; empty while there is no body.</summary>
    public string Text => _text ??= Decode(_bytes);

    /// <summary>The value of a response header, or null when the response had none by that name.</summary>
    public string? GetResponseHeader(string name) =>
        ResponseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Sets a request header, replacing an earlier value of the same name.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(value);
        ThrowIfSent();
        if (name.Length == 0 || name.AsSpan().ContainsAnyExcept(s_tokenChars))
        {
            throw new ArgumentException(WebRequestErrors.Format(WebRequestErrors.InvalidHeaderNameFormat, name), nameof(name));
        }
        if (value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
        {
            throw new ArgumentException(WebRequestErrors.Format(WebRequestErrors.InvalidHeaderValueFormat, name), nameof(value));
        }
        _requestHeaders[name] = value;
    }

    /// <summary>
    /// Starts the transfer on a worker thread and returns this request, to be yielded or awaited.
    /// Main thread only; a request is sent once. A request aborted before it was sent is already
    /// done and starts nothing.
    /// </summary>
    public WebRequest Send()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        Engine engine = Engine.Current;
        if (!engine.IsMainThread)
        {
            throw new InvalidOperationException(WebRequestErrors.SendOffMainThread);
        }
        if (_sent)
        {
            throw new InvalidOperationException(WebRequestErrors.AlreadySent);
        }
        _sent = true;
        if (IsDone)
        {
            return this;
        }
        BodySink sink = _bodyFile is null
            ? new MemoryBodySink(_maxBodyBytes, _hashBody)
            : new FileBodySink(_bodyFile, _maxBodyBytes, _hashBody);
        _sink = sink;
        CancellationToken token;
        lock (_cancelGate)
        {
            _cancel = new CancellationTokenSource();
            if (_timeout > 0)
            {
                _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
            }
            if (_abortRequested)
            {
                // Aborted from another thread before it was sent: the worker reports the abort.
                _cancel.Cancel();
            }
            token = _cancel.Token;
        }
        KeyValuePair<string, string>[] headers = [.. _requestHeaders];
        TransferWatchdog? watchdog = _connectTimeout > TimeSpan.Zero || _idleTimeout > TimeSpan.Zero
            ? new TransferWatchdog(_connectTimeout, _idleTimeout)
            : null;
        _ = Task.Run(() => RunAsync(engine, sink, headers, watchdog, token));
        return this;
    }

    /// <summary>
    /// Stops the transfer and ends the request with <see cref="WebRequestErrors.RequestAborted"/>.
    /// On the main thread the request is done when this returns; from another thread it completes
    /// at the start of the next frame. Does nothing to a request that is done or disposed.
    /// </summary>
    public void Abort()
    {
        if (_disposed || IsDone)
        {
            return;
        }
        _abortRequested = true;
        CancelTransfer();
        if (Engine.CurrentOrNull is { IsMainThread: true })
        {
            FinishAborted();
        }
    }

    /// <summary>
    /// Cancels a running transfer and releases it. A request disposed before it completed never
    /// completes and never calls back; disposing a finished request keeps its results readable.
    /// </summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        CancelTransfer();
    }

    private async Task RunAsync(Engine engine, BodySink sink, KeyValuePair<string, string>[] headers, TransferWatchdog? watchdog, CancellationToken requestToken)
    {
        var result = new TransferResult();
        using CancellationTokenSource? either = watchdog is null ? null : CancellationTokenSource.CreateLinkedTokenSource(requestToken, watchdog.Token);
        CancellationToken token = either?.Token ?? requestToken;
        try
        {
            switch (_target.Kind)
            {
                case WebTargetKind.Http:
                    (UploadSource, UploadMeter)? upload = _upload is null ? null : (_upload, _uploadMeter);
                    await HttpTransfer.RunAsync(new HttpMethod(Method), _target.Uri!, headers, upload, watchdog, sink, result, token).ConfigureAwait(false);
                    break;
                case WebTargetKind.File when _upload is not null:
                    throw new TransferException(WebRequestErrors.Format(WebRequestErrors.BodyNeedsHttpFormat, Method, Url));
                case WebTargetKind.File:
                    await FileTransfer.RunAsync(_target.Path!, sink, result, token).ConfigureAwait(false);
                    break;
                default:
                    throw new TransferException(_target.Error!);
            }
        }
        catch (Exception) when (token.IsCancellationRequested)
        {
            // Whatever the transfer threw once its token was cancelled, the cancellation is the cause.
            result.Error ??= _abortRequested ? WebRequestErrors.RequestAborted
                : !requestToken.IsCancellationRequested && watchdog is { Fired: true } ? watchdog.Reason
                : WebRequestErrors.RequestTimeout;
        }
        catch (TransferException e)
        {
            // A failed status found before the body failed is the better explanation; it stays.
            result.Error ??= e.Message;
        }
        catch (Exception e)
        {
            EngineLog.Error($"web request {Method} {Url} failed unexpectedly: {e}");
            result.Error ??= WebRequestErrors.WithReason(WebRequestErrors.RequestFailed, e.Message);
        }
        finally
        {
            FinishBody(sink, result, token);
            sink.Dispose();
            watchdog?.Dispose();
            lock (_cancelGate)
            {
                _cancel?.Dispose();
                _cancel = null;
            }
        }
        // A disposed request, or one whose engine has ended, has nobody left to tell.
        if (!_disposed && ReferenceEquals(Engine.CurrentOrNull, engine))
        {
            engine.Post(() => Publish(engine, sink, result));
        }
    }

    /// <summary>Keeps or drops the body on the worker; keeping it can fail too (a full disk), which fails the request.</summary>
    private void FinishBody(BodySink sink, TransferResult result, CancellationToken token)
    {
        bool keep = result.Error is null && result.BodyComplete && !token.IsCancellationRequested && !_disposed;
        try
        {
            sink.Finish(keep);
            if (keep)
            {
                result.BodyMD5 = sink.TakeMD5();
            }
        }
        catch (TransferException e)
        {
            result.Error = e.Message;
        }
    }

    /// <summary>Makes the transfer's results visible and completes the request. Main thread.</summary>
    private void Publish(Engine engine, BodySink sink, TransferResult result)
    {
        if (_disposed || IsDone || !ReferenceEquals(Engine.CurrentOrNull, engine))
        {
            return;
        }
        if (_abortRequested)
        {
            FinishAborted();
            return;
        }
        StatusCode = result.StatusCode;
        ResponseHeaders = result.Headers;
        Error = result.Error;
        _bytes = result.BodyComplete && sink is MemoryBodySink memory ? memory.TakeBytes() : [];
        BodyMD5 = result.BodyMD5;
        _text = null;
        Complete();
    }

    private void FinishAborted()
    {
        Error = WebRequestErrors.RequestAborted;
        Complete();
    }

    private void CancelTransfer()
    {
        lock (_cancelGate)
        {
            _cancel?.Cancel();
        }
    }

    private void ThrowIfSent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_sent)
        {
            throw new InvalidOperationException(WebRequestErrors.ChangeAfterSend);
        }
    }

    private static string Decode(byte[] bytes)
    {
        ReadOnlySpan<byte> body = bytes;
        ReadOnlySpan<byte> bom = Encoding.UTF8.Preamble;
        return Encoding.UTF8.GetString(body.StartsWith(bom) ? body[bom.Length..] : body);
    }
}

using System.Buffers;
using System.Globalization;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>
/// HTTP requests and reports for the scripts. A request is a POST of a byte body to a base URL plus
/// a path, with optional headers and an optionally AES-encrypted body; its outcome comes back as
/// one of three callbacks carrying the request index the script chose. Reports post their bodies
/// as they are and have callbacks of their own. Everything runs on the main thread: calls come from
/// scripts and completions arrive through the engine's main-thread queue.
/// </summary>
public sealed class VornHttpClient : FrameworkComponent<VornHttpClient>
{
    public delegate void OnRequestSuccess(int requestIndex, byte[] body);

    /// <summary>Seconds a connection may take to be made, and a connected request to be answered.</summary>
    public const int ConnectTimeoutSeconds = 5;

    public const int RequestTimeoutSeconds = 5;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger("VornHttpClient").WithPrefixVornTag();

    private static readonly SearchValues<char> s_tokenChars =
        SearchValues.Create("!#$%&'*+-.^_`|~0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz");

    /// <summary>Called with the request index and the decrypted body of a successful request.</summary>
    public OnRequestSuccess? _onRequestSuccessDelegate = static (_, _) => { };

    private readonly HashSet<VornHttpClientRequest> _inFlight = [];

    private LuaFunction? _onRequestFailed;
    private LuaFunction? _onRequestTimeOut;
    private LuaFunction? _onReportSuccess;
    private LuaFunction? _onReportFailed;
    private LuaFunction? _onReportTimeOut;

    /// <summary>Requests and reports started and not yet completed.</summary>
    internal int InFlightCount => _inFlight.Count;

    protected override void OnCreate()
    {
        base.OnCreate();
        VornHttpClientTransport.ConnectTimeout = TimeSpan.FromSeconds(ConnectTimeoutSeconds);
        VornHttpClientTransport.RequestTimeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
    }

    protected override void OnDestroyed()
    {
        // Nobody is left to tell: transfers still running end without a callback.
        foreach (VornHttpClientRequest request in _inFlight)
        {
            request.Drop();
        }
        _inFlight.Clear();
        _onRequestSuccessDelegate = null;
        Replace(ref _onRequestFailed, null);
        Replace(ref _onRequestTimeOut, null);
        Replace(ref _onReportSuccess, null);
        Replace(ref _onReportFailed, null);
        Replace(ref _onReportTimeOut, null);
        base.OnDestroyed();
    }

    /// <summary>The callbacks of <see cref="Send"/>; replaces (and releases) earlier ones.</summary>
    public void Initialize(OnRequestSuccess? onSuccess, LuaFunction? onFailed, LuaFunction? onTimeOut)
    {
        _onRequestSuccessDelegate = onSuccess;
        Replace(ref _onRequestFailed, onFailed);
        Replace(ref _onRequestTimeOut, onTimeOut);
    }

    /// <summary>The functions of <see cref="Report"/>; replaces (and releases) earlier ones.</summary>
    public void SetReportFunc(LuaFunction? onSuccess, LuaFunction? onFailed, LuaFunction? onTimeOut)
    {
        Replace(ref _onReportSuccess, onSuccess);
        Replace(ref _onReportFailed, onFailed);
        Replace(ref _onReportTimeOut, onTimeOut);
    }

    /// <summary>
    /// POSTs <paramref name="body"/> to <paramref name="baseUrl"/> followed directly by
    /// <paramref name="path"/>. <paramref name="headers"/> are name, value, name, value, …; a last
    /// name without a value is ignored. With <paramref name="encrypt"/> the body is AES-encrypted
    /// with the default key (at most 8191 bytes). An ill-formed URL, a bad header or a body too long
    /// to encrypt is an error to the caller, and no request is made.
    /// </summary>
    public void Send(string baseUrl, string path, string[]? headers, byte[] body, int requestIndex, bool encrypt)
    {
        s_logger.Info(VornHttpClientMessages.SendPrefix, baseUrl, path);
        ArgumentNullException.ThrowIfNull(body);
        Start(baseUrl, path, headers, encrypt ? VornAesCryptogram.Encrypt(body, null) : body, requestIndex, OnRequestFinished);
    }

    /// <summary>Like <see cref="Send"/> for a report: the body goes as it is, whatever <paramref name="encrypt"/> says.</summary>
    public void Report(string baseUrl, string path, string[]? headers, byte[] body, int requestIndex, bool encrypt)
    {
        s_logger.Info(VornHttpClientMessages.ReportPrefix, baseUrl, path);
        ArgumentNullException.ThrowIfNull(body);
        Start(baseUrl, path, headers, body, requestIndex, OnReportFinished);
    }

    /// <summary>The completion of a <see cref="Send"/> request: logs it and calls the script's callback for its outcome.</summary>
    public void OnRequestFinished(VornHttpClientRequest request, VornHttpClientResponse? response)
    {
        ArgumentNullException.ThrowIfNull(request);
        int index = request.Tag;
        switch (request.State)
        {
            case VornHttpClientRequestState.Finished when response is { IsSuccess: true }:
                s_logger.Info(VornHttpClientMessages.RequestSuccessPrefix, index, VornHttpClientMessages.RequestSuccessMiddle,
                    response.StatusCode, VornHttpClientMessages.StatusSeparator, response.Message, VornHttpClientMessages.Data,
                    VornHttpClientMessages.BodyTypeName);
                // A body-less answer (304 above all: the caller's copy is still good) holds nothing
                // to decrypt, and nothing is not ciphertext gone wrong.
                byte[] body = [];
                try
                {
                    if (response.Data.Length > 0)
                    {
                        body = VornAesCryptogram.Decrypt(response.Data, null);
                    }
                }
                catch (Exception e)
                {
                    // A body that cannot be decoded is a failed request to the script, not a silence.
                    s_logger.Error(Format(VornHttpClientMessages.UndecodableFormat, index, e.Message));
                    LuaFunctionHelper.Call(_onRequestFailed, index);
                    return;
                }
                if (_onRequestSuccessDelegate is { } onSuccess)
                {
                    LuaFunctionHelper.Call<int, byte[]>(onSuccess.Invoke, index, body);
                }
                break;
            case VornHttpClientRequestState.Finished when response is not null:
                s_logger.Info(VornHttpClientMessages.RequestServerError, response.StatusCode, VornHttpClientMessages.StatusSeparator,
                    response.Message, VornHttpClientMessages.Data, response.DataAsText);
                LuaFunctionHelper.Call(_onRequestFailed, index);
                break;
            case VornHttpClientRequestState.Error:
                s_logger.Error(VornHttpClientMessages.RequestError, Describe(request.Exception));
                LuaFunctionHelper.Call(_onRequestFailed, index);
                break;
            case VornHttpClientRequestState.Aborted:
                s_logger.Warn(VornHttpClientMessages.RequestAborted);
                LuaFunctionHelper.Call(_onRequestFailed, index);
                break;
            case VornHttpClientRequestState.ConnectionTimedOut:
                s_logger.Warn(VornHttpClientMessages.RequestConnectTimedOut);
                LuaFunctionHelper.Call(_onRequestTimeOut, index);
                break;
            case VornHttpClientRequestState.TimedOut:
                s_logger.Warn(VornHttpClientMessages.RequestTimedOut);
                LuaFunctionHelper.Call(_onRequestTimeOut, index);
                break;
        }
    }

    /// <summary>The completion of a <see cref="Report"/>: a success only logs; failures call the report functions.</summary>
    public void OnReportFinished(VornHttpClientRequest request, VornHttpClientResponse? response)
    {
        ArgumentNullException.ThrowIfNull(request);
        int index = request.Tag;
        switch (request.State)
        {
            case VornHttpClientRequestState.Finished when response is { IsSuccess: true }:
                s_logger.Info(VornHttpClientMessages.ReportSuccess, response.StatusCode, VornHttpClientMessages.StatusSeparator,
                    response.Message, VornHttpClientMessages.Data, response.DataAsText);
                break;
            case VornHttpClientRequestState.Finished when response is not null:
                s_logger.Info(VornHttpClientMessages.ReportServerError, response.StatusCode, VornHttpClientMessages.StatusSeparator,
                    response.Message, VornHttpClientMessages.Data, response.DataAsText);
                LuaFunctionHelper.Call(_onReportFailed, index);
                break;
            case VornHttpClientRequestState.Error:
                s_logger.Error(VornHttpClientMessages.ReportError, Describe(request.Exception));
                LuaFunctionHelper.Call(_onReportFailed, index);
                break;
            case VornHttpClientRequestState.Aborted:
                s_logger.Warn(VornHttpClientMessages.ReportAborted);
                LuaFunctionHelper.Call(_onReportFailed, index);
                break;
            case VornHttpClientRequestState.ConnectionTimedOut:
                s_logger.Warn(VornHttpClientMessages.ReportConnectTimedOut);
                LuaFunctionHelper.Call(_onReportTimeOut, index);
                break;
            case VornHttpClientRequestState.TimedOut:
                s_logger.Warn(VornHttpClientMessages.ReportTimedOut);
                LuaFunctionHelper.Call(_onReportTimeOut, index);
                break;
        }
    }

    /// <summary>Checks and starts one request; its completion goes to <paramref name="finished"/> on the main thread.</summary>
    internal VornHttpClientRequest Start(string baseUrl, string path, string[]? headers, byte[] body, int requestIndex,
        Action<VornHttpClientRequest, VornHttpClientResponse?> finished)
    {
        string url = string.Concat(baseUrl, path);
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            throw new ArgumentException(Format(VornHttpClientMessages.IllFormedUrlFormat, url), nameof(baseUrl));
        }
        var request = new VornHttpClientRequest(uri, HeaderPairs(headers), body, requestIndex);
        _inFlight.Add(request);
        request.Completed += _ =>
        {
            _inFlight.Remove(request);
            finished(request, request.Response);
        };
        request.Start();
        return request;
    }

    private static List<KeyValuePair<string, string>> HeaderPairs(string[]? headers)
    {
        var pairs = new List<KeyValuePair<string, string>>();
        if (headers is null)
        {
            return pairs;
        }
        for (int i = 0; i + 1 < headers.Length; i += 2)
        {
            string name = headers[i] ?? "";
            string value = headers[i + 1] ?? "";
            // A line break in a header would let a script's text start a header or request of its own.
            if (name.Length == 0 || name.AsSpan().ContainsAnyExcept(s_tokenChars) || value.AsSpan().IndexOfAny('\r', '\n', '\0') >= 0)
            {
                throw new ArgumentException(Format(VornHttpClientMessages.BadHeaderFormat, name), nameof(headers));
            }
            pairs.Add(new KeyValuePair<string, string>(name, value));
        }
        return pairs;
    }

    private static string Describe(Exception? e) =>
        e is null ? VornHttpClientMessages.NoException : string.Concat(e.Message, "\n", e.StackTrace);

    /// <summary>Stores a new handle in the field and releases the one it replaces, unless it is the same.</summary>
    private static void Replace(ref LuaFunction? field, LuaFunction? replacement)
    {
        LuaFunction? old = field;
        field = replacement;
        if (old is not null && !ReferenceEquals(old, replacement))
        {
            LuaFunctionHelper.Dispose(old);
        }
    }

    private static string Format(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

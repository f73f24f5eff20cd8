using System.Net;
using System.Net.Http.Headers;

namespace VornEngine.Web;

/// <summary>
/// Runs one HTTP(S) exchange on a worker thread: sends the request, reads the status line and
/// headers first, then streams the body into a sink. Every failure leaves as a
/// <see cref="TransferException"/> carrying its error text, except cancellation, which the
/// request itself tells apart (aborted or timed out).
/// </summary>
internal static class HttpTransfer
{
    private const int ChunkBytes = 64 * 1024;

    // One client for the whole process, so connections are pooled and reused across requests. Its
    // own time-out is off: each request enforces its time-out through its cancellation token.
    private static readonly HttpClient s_client = new(new SocketsHttpHandler
    {
        // A pooled connection is replaced after a while so that a changed DNS entry is noticed.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        // The body is kept as sent: callers check sizes and hashes of the bytes on the wire.
        AutomaticDecompression = DecompressionMethods.None,
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <param name="upload">The body to send, with the meter it reports on; null for a request without one.</param>
    /// <param name="watchdog">Cancels the transfer when it goes quiet; its token is part of <paramref name="token"/>.</param>
    public static async Task RunAsync(
        HttpMethod method,
        Uri uri,
        KeyValuePair<string, string>[] headers,
        (UploadSource Source, UploadMeter Meter)? upload,
        TransferWatchdog? watchdog,
        BodySink sink,
        TransferResult result,
        CancellationToken token)
    {
        using var request = new HttpRequestMessage(method, uri);
        if (upload is var (source, meter))
        {
            Stream body = source.Open(out long length);
            meter.Opened(length);
            request.Content = new UploadContent(source, body, length, meter, watchdog);
        }
        foreach ((string name, string value) in headers)
        {
            if (!request.Headers.TryAddWithoutValidation(name, value) && request.Content?.Headers.TryAddWithoutValidation(name, value) != true)
            {
                // Content headers (Content-Type and the like) belong to a body, which this request lacks.
                throw new TransferException(WebRequestErrors.Format(WebRequestErrors.HeaderNeedsBodyFormat, name, method.Method));
            }
        }

        HttpResponseMessage response;
        try
        {
            response = await s_client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (HttpRequestException e) when (!token.IsCancellationRequested)
        {
            // A body that could not be read whole says so better than the connection that carried it.
            if (e.InnerException is TransferException sourceFailure)
            {
                throw new TransferException(sourceFailure.Message, e);
            }
            throw new TransferException(DescribeSendFailure(e), e);
        }
        watchdog?.Alive();

        using (response)
        {
            result.StatusCode = (int)response.StatusCode;
            result.Headers = CollectHeaders(response);
            if (!response.IsSuccessStatusCode)
            {
                result.Error = WebRequestErrors.HttpStatus(response.Version, (int)response.StatusCode, response.ReasonPhrase);
            }
            // The body of a failed status is read too: servers explain the failure there.
            try
            {
                sink.Begin(response.Content.Headers.ContentLength ?? -1);
                Stream body = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
                await using (body.ConfigureAwait(false))
                {
                    await PumpAsync(body, sink, watchdog, token).ConfigureAwait(false);
                }
            }
            catch (IOException e) when (!token.IsCancellationRequested)
            {
                throw new TransferException(DescribeBodyFailure(e, sink), e);
            }
            result.BodyComplete = true;
        }
    }

    private static async Task PumpAsync(Stream body, BodySink sink, TransferWatchdog? watchdog, CancellationToken token)
    {
        byte[] chunk = new byte[ChunkBytes];
        while (true)
        {
            int read = await body.ReadAsync(chunk, token).ConfigureAwait(false);
            if (read == 0)
            {
                return;
            }
            sink.Write(chunk.AsSpan(0, read));
            watchdog?.Alive();
        }
    }

    private static IReadOnlyDictionary<string, string> CollectHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        Add(headers, response.Headers);
        Add(headers, response.Content.Headers);
        return headers.AsReadOnly();

        static void Add(Dictionary<string, string> into, HttpHeaders from)
        {
            foreach (KeyValuePair<string, HeaderStringValues> header in from.NonValidated)
            {
                // Repeated headers become one comma-separated value, as HTTP allows for lists.
                into[header.Key] = header.Value.Count == 1 ? header.Value.ToString() : string.Join(", ", header.Value);
            }
        }
    }

    private static string DescribeSendFailure(HttpRequestException e) => e.HttpRequestError switch
    {
        HttpRequestError.ConnectionError => WebRequestErrors.WithReason(WebRequestErrors.CannotConnect, e.Message),
        HttpRequestError.NameResolutionError => WebRequestErrors.WithReason(WebRequestErrors.CannotResolve, e.Message),
        HttpRequestError.SecureConnectionError => WebRequestErrors.WithReason(WebRequestErrors.SecureConnectionFailed, e.Message),
        HttpRequestError.ResponseEnded => WebRequestErrors.WithReason(WebRequestErrors.ConnectionLost, e.Message),
        _ => WebRequestErrors.WithReason(WebRequestErrors.RequestFailed, e.Message),
    };

    private static string DescribeBodyFailure(IOException e, BodySink sink)
    {
        if (e is HttpIOException { HttpRequestError: HttpRequestError.ResponseEnded })
        {
            long expected = sink.ExpectedBytes;
            string received = expected >= 0
                ? WebRequestErrors.Format(WebRequestErrors.ReceivedOfFormat, sink.ReceivedBytes, expected)
                : WebRequestErrors.Format(WebRequestErrors.ReceivedFormat, sink.ReceivedBytes);
            return WebRequestErrors.WithReason(WebRequestErrors.ConnectionClosed, received);
        }
        return WebRequestErrors.WithReason(WebRequestErrors.ConnectionLost, e.Message);
    }
}

using System.Net;
using System.Net.Sockets;

namespace VornFramework;

/// <summary>
/// The HTTP machinery behind <see cref="VornHttpClient"/>: one pooled client for the process and
/// the two process-wide time-outs. Connections are made here, so a connection that does not come
/// about within <see cref="ConnectTimeout"/> is told apart from a server that is slow to answer.
/// </summary>
internal static class VornHttpClientTransport
{
    /// <summary>The most bytes a response body may have; the client only ever needs a few kilobytes.</summary>
    public const int MaxResponseBytes = 1 << 20;

    private static readonly HttpRequestOptionsKey<VornHttpClientRequest> s_requestKey = new(nameof(VornHttpClientRequest));

    private static readonly TimeSpan s_defaultTimeout = TimeSpan.FromSeconds(5);

    private static long s_connectTimeoutTicks = s_defaultTimeout.Ticks;
    private static long s_requestTimeoutTicks = s_defaultTimeout.Ticks;

    // The client's own time-out is off: each request keeps its own processing timer. Redirects are
    // not followed, because following one would turn the POST into a GET and drop its body unseen.
    // It is made by the first request, not with the time-outs that every engine start resets.
    private static readonly Lazy<HttpClient> s_client = new(static () => new HttpClient(new SocketsHttpHandler
    {
        ConnectCallback = ConnectAsync,
        AllowAutoRedirect = false,
        AutomaticDecompression = DecompressionMethods.None,
        // A pooled connection is replaced after a while so that a changed DNS entry is noticed.
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MaxResponseBytes,
    });

    /// <summary>How long making a connection may take. Read by worker threads.</summary>
    public static TimeSpan ConnectTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_connectTimeoutTicks));
        set => Interlocked.Exchange(ref s_connectTimeoutTicks, Positive(value).Ticks);
    }

    /// <summary>How long a request may take once connected, until the whole response has arrived.</summary>
    public static TimeSpan RequestTimeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref s_requestTimeoutTicks));
        set => Interlocked.Exchange(ref s_requestTimeoutTicks, Positive(value).Ticks);
    }

    internal static void ResetState()
    {
        ConnectTimeout = s_defaultTimeout;
        RequestTimeout = s_defaultTimeout;
    }

    /// <summary>Sends the request and reads the whole response. Worker thread.</summary>
    public static async Task<VornHttpClientResponse> SendAsync(VornHttpClientRequest request, CancellationToken token)
    {
        using var message = new HttpRequestMessage(HttpMethod.Post, request.Uri) { Content = new ByteArrayContent(request.Body) };
        foreach ((string name, string value) in request.Headers)
        {
            // Content-Type and its kin belong to the body; everything else to the request.
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }
        message.Options.Set(s_requestKey, request);
        using HttpResponseMessage response = await s_client.Value.SendAsync(message, HttpCompletionOption.ResponseContentRead, token).ConfigureAwait(false);
        byte[] data = await response.Content.ReadAsByteArrayAsync(token).ConfigureAwait(false);
        return new VornHttpClientResponse((int)response.StatusCode, response.ReasonPhrase ?? "", data);
    }

    /// <summary>True when the failure is a connection that did not come about in time.</summary>
    public static bool IsConnectTimeout(Exception e)
    {
        for (Exception? inner = e; inner is not null; inner = inner.InnerException)
        {
            if (inner is ConnectTimeoutException)
            {
                return true;
            }
        }
        return false;
    }

    private static async ValueTask<Stream> ConnectAsync(SocketsHttpConnectionContext context, CancellationToken token)
    {
        // The request that caused the connection waits for it without its processing timer running.
        // The timer runs again however the attempt ends: the pool may have served the request on
        // another connection meanwhile, and a timer left paused would let it wait for ever.
        context.InitialRequestMessage.Options.TryGetValue(s_requestKey, out VornHttpClientRequest? request);
        request?.PauseProcessingTimer();
        try
        {
            using var connect = CancellationTokenSource.CreateLinkedTokenSource(token);
            connect.CancelAfter(ConnectTimeout);
            var socket = new Socket(SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            try
            {
                await socket.ConnectAsync(context.DnsEndPoint, connect.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                socket.Dispose();
                throw new ConnectTimeoutException();
            }
            catch
            {
                socket.Dispose();
                throw;
            }
            return new NetworkStream(socket, ownsSocket: true);
        }
        finally
        {
            request?.StartProcessingTimer();
        }
    }

    private static TimeSpan Positive(TimeSpan value)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
        return value;
    }

    private sealed class ConnectTimeoutException() : IOException(VornHttpClientMessages.ConnectTimedOut);
}

using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using VornDemoServer.Game;

namespace VornDemoServer.Roles;

/// <summary>
/// The web API the HTTP client talks to. Successful answers are always AES-encrypted with the
/// server's key, because the client decrypts every successful body. The test endpoints fail in
/// each way the client must survive: an error status, no answer at all, a connection that ends
/// mid-body, and a successful body that is not ciphertext.
/// </summary>
internal sealed class HttpApiRole(PayloadCipher cipher, TextWriter log) : IServerRole
{
    /// <summary>An encrypted body; answers its plaintext, encrypted again.</summary>
    public const string EchoPath = "/api/echo";

    /// <summary>A plain body; answers it encrypted.</summary>
    public const string EchoPlainPath = "/api/echo-plain";

    /// <summary>A plain report; logged, answered with a plain text.</summary>
    public const string ReportPath = "/api/report";

    /// <summary>Answers the status of the last path segment, e.g. /test/status/500.</summary>
    public const string StatusPath = "/test/status";

    /// <summary>Never answers: waits until the client gives up or the server stops.</summary>
    public const string HangPath = "/test/hang";

    /// <summary>Promises a body, sends part of it and drops the connection.</summary>
    public const string CloseEarlyPath = "/test/close-early";

    /// <summary>A successful status with a body that is not ciphertext.</summary>
    public const string UndecryptablePath = "/test/undecryptable";

    /// <summary>The largest request body the API reads, well above what the clients may encrypt.</summary>
    public const int MaxBodyLength = 65536;

    private const string OctetStream = "application/octet-stream";

    public void Map(WebApplication app)
    {
        app.MapPost(EchoPath, async (HttpContext context) =>
        {
            byte[]? body = await ReadBodyAsync(context);
            if (body is null)
            {
                return TooLarge();
            }
            if (!cipher.TryDecrypt(body, out byte[] plain))
            {
                return Results.Text(DemoServerMessages.ApiUndecryptable(body.Length), statusCode: StatusCodes.Status400BadRequest);
            }
            return Results.Bytes(cipher.Encrypt(plain), OctetStream);
        });
        app.MapPost(EchoPlainPath, async (HttpContext context) =>
        {
            byte[]? body = await ReadBodyAsync(context);
            return body is null ? TooLarge() : Results.Bytes(cipher.Encrypt(body), OctetStream);
        });
        app.MapPost(ReportPath, async (HttpContext context) =>
        {
            byte[]? body = await ReadBodyAsync(context);
            if (body is null)
            {
                return TooLarge();
            }
            log.WriteLine(DemoServerMessages.Report(body.Length, System.Text.Encoding.UTF8.GetString(body)));
            return Results.Text(DemoServerMessages.ReportReceived, "text/plain; charset=utf-8");
        });
        app.MapPost(StatusPath + "/{status:int}", (int status) => status is < 200 or > 599
            ? Results.Text(DemoServerMessages.BadStatus(status), statusCode: StatusCodes.Status404NotFound)
            : status == StatusCodes.Status304NotModified || status == StatusCodes.Status204NoContent
                ? Results.StatusCode(status)
                : Results.Text(DemoServerMessages.ApiStatus(status), statusCode: status));
        app.MapPost(HangPath, async (HttpContext context) =>
        {
            using var either = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, app.Lifetime.ApplicationStopping);
            log.WriteLine(DemoServerMessages.Hanging);
            try
            {
                await Task.Delay(Timeout.Infinite, either.Token);
            }
            catch (OperationCanceledException)
            {
            }
            context.Abort();
        });
        app.MapPost(CloseEarlyPath, async (HttpContext context) =>
        {
            const int Promised = 64;
            context.Response.StatusCode = StatusCodes.Status200OK;
            context.Response.ContentType = OctetStream;
            context.Response.ContentLength = Promised;
            await context.Response.Body.WriteAsync(new byte[Promised / 4]);
            await context.Response.Body.FlushAsync();
            context.Abort();
        });
        app.MapPost(UndecryptablePath, () => Results.Bytes("this is not ciphertext"u8.ToArray(), OctetStream));
    }

    /// <summary>The whole body, or null when it is longer than <see cref="MaxBodyLength"/>.</summary>
    private static async Task<byte[]?> ReadBodyAsync(HttpContext context)
    {
        if (context.Request.ContentLength > MaxBodyLength)
        {
            return null;
        }
        IHttpMaxRequestBodySizeFeature? limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = MaxBodyLength;
        }
        using var buffer = new MemoryStream();
        try
        {
            await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return null;
        }
        return buffer.ToArray();
    }

    private static IResult TooLarge() =>
        Results.Text(DemoServerMessages.ApiTooLarge(MaxBodyLength), statusCode: StatusCodes.Status413PayloadTooLarge);
}

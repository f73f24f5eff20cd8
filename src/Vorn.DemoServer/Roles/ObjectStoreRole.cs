using System.Buffers;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;

namespace VornDemoServer.Roles;

/// <summary>
/// A small object store: <c>PUT /objects/{bucket}/{key}</c> keeps the body as the file
/// <c>{bucket}/{key}</c> of its folder. A request is taken only when it is signed with the one
/// session credential of the settings, inside its signing window (at most
/// <see cref="MaxValiditySeconds"/> long) and its credential's key window, with the session token,
/// and when bucket and key are plain names. The body streams to a temporary file that takes the
/// object's name only once every announced byte arrived, so a broken upload leaves nothing behind.
/// </summary>
/// <remarks>
/// The signature is an HMAC-SHA256 chain: the signing key is HMAC(secret key, key time) in hex, and
/// the signature is HMAC(signing key, "PUT\n/{bucket}/{key}\n{sign time}\n{content length}\n") in
/// hex. The header reads
/// <c>q-sign-algorithm=sha256&amp;q-ak={id}&amp;q-sign-time={start};{end}&amp;q-key-time={start};{end}&amp;q-signature={hex}</c>,
/// the token comes in <c>x-cos-security-token</c>. Times are Unix seconds.
/// </remarks>
internal sealed class ObjectStoreRole(ObjectStoreSecrets? secrets, string? folder, TimeProvider clock, TextWriter log) : IServerRole
{
    public const string PathPrefix = "/objects";

    public const string TokenHeader = "x-cos-security-token";

    /// <summary>The longest signing window a request may carry.</summary>
    public const long MaxValiditySeconds = 600;

    /// <summary>How far a client's clock may run ahead of the server's.</summary>
    public const long ClockSkewSeconds = 60;

    /// <summary>The largest object the store takes.</summary>
    public const long MaxObjectBytes = 64L * 1024 * 1024;

    private const int ChunkBytes = 64 * 1024;

    private static readonly SearchValues<char> s_nameChars =
        SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    public void Map(WebApplication app) =>
        app.MapPut(PathPrefix + "/{bucket}/{key}", (HttpContext context, string bucket, string key) => PutAsync(context, bucket, key));

    /// <summary>A bucket or key the store takes: letters, digits, '-', '_' and '.', not starting with a dot, no "..", at most 128 characters.</summary>
    public static bool IsPlainName(string name) =>
        name.Length is > 0 and <= 128 && name[0] != '.' && !name.Contains("..", StringComparison.Ordinal) && !name.AsSpan().ContainsAnyExcept(s_nameChars);

    private async Task<IResult> PutAsync(HttpContext context, string bucket, string key)
    {
        if (secrets is null || folder is null)
        {
            return Refuse(StatusCodes.Status503ServiceUnavailable, DemoServerMessages.StoreNotConfigured);
        }
        if (!IsPlainName(bucket) || !IsPlainName(key))
        {
            return Refuse(StatusCodes.Status400BadRequest, DemoServerMessages.StoreBadName(bucket, key));
        }
        if (!bucket.EndsWith("-" + secrets.AppId, StringComparison.Ordinal))
        {
            return Refuse(StatusCodes.Status404NotFound, DemoServerMessages.StoreNoBucket(bucket, secrets.AppId));
        }
        if (context.Request.ContentLength is not long length)
        {
            return Refuse(StatusCodes.Status411LengthRequired, DemoServerMessages.StoreNeedsLength);
        }
        if (length > MaxObjectBytes)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, DemoServerMessages.StoreTooLarge(length, MaxObjectBytes));
        }
        string? refusal = CheckSignature(context.Request, bucket, key, length, secrets);
        if (refusal is not null)
        {
            return Refuse(StatusCodes.Status403Forbidden, refusal);
        }
        IHttpMaxRequestBodySizeFeature? limit = context.Features.Get<IHttpMaxRequestBodySizeFeature>();
        if (limit is { IsReadOnly: false })
        {
            limit.MaxRequestBodySize = MaxObjectBytes;
        }

        string bucketFolder = Path.Combine(folder, bucket);
        Directory.CreateDirectory(bucketFolder);
        // A dot-led name no key can have, so a partial upload never stands where an object would.
        string partial = Path.Combine(bucketFolder, "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            string md5;
            await using (var file = new FileStream(partial, FileMode.CreateNew, FileAccess.Write, FileShare.None, ChunkBytes, FileOptions.Asynchronous))
            {
                md5 = await CopyAsync(context.Request.Body, file, context.RequestAborted);
                if (file.Length != length)
                {
                    return Refuse(StatusCodes.Status400BadRequest, DemoServerMessages.StoreShortBody(file.Length, length));
                }
                await file.FlushAsync(context.RequestAborted);
                file.Flush(flushToDisk: true);
            }
            File.Move(partial, Path.Combine(bucketFolder, key), overwrite: true);
            log.WriteLine(DemoServerMessages.StoreKept(bucket, key, length));
            context.Response.Headers.ETag = "\"" + md5 + "\"";
            return Results.Ok();
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or BadHttpRequestException)
        {
            // Gone before the line says so: whoever reads the log finds nothing left of the upload.
            File.Delete(partial);
            log.WriteLine(DemoServerMessages.StoreBroken(bucket, key, e.Message));
            return Results.StatusCode(StatusCodes.Status400BadRequest);
        }
        finally
        {
            File.Delete(partial);
        }
    }

    private static async Task<string> CopyAsync(Stream body, FileStream file, CancellationToken token)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        byte[] chunk = ArrayPool<byte>.Shared.Rent(ChunkBytes);
        try
        {
            int read;
            while ((read = await body.ReadAsync(chunk.AsMemory(0, ChunkBytes), token)) > 0)
            {
                md5.AppendData(chunk, 0, read);
                await file.WriteAsync(chunk.AsMemory(0, read), token);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(chunk);
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    /// <summary>Null when the request is signed as the store requires; otherwise why not.</summary>
    private string? CheckSignature(HttpRequest request, string bucket, string key, long length, ObjectStoreSecrets store)
    {
        string authorization = request.Headers.Authorization.ToString();
        Dictionary<string, string> fields = [];
        foreach (string pair in authorization.Split('&'))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals > 0)
            {
                fields[pair[..equals]] = pair[(equals + 1)..];
            }
        }
        if (!fields.TryGetValue("q-sign-algorithm", out string? algorithm) || algorithm != "sha256"
            || !fields.TryGetValue("q-ak", out string? id)
            || !fields.TryGetValue("q-sign-time", out string? signTime)
            || !fields.TryGetValue("q-key-time", out string? keyTime)
            || !fields.TryGetValue("q-signature", out string? signature))
        {
            return DemoServerMessages.StoreNoSignature;
        }
        if (id != store.SecretId)
        {
            return DemoServerMessages.StoreUnknownCredential;
        }
        if (request.Headers[TokenHeader].ToString() != store.SessionToken)
        {
            return DemoServerMessages.StoreBadToken;
        }
        long now = clock.GetUtcNow().ToUnixTimeSeconds();
        if (!TryWindow(signTime, out long signStart, out long signEnd) || signEnd - signStart > MaxValiditySeconds)
        {
            return DemoServerMessages.StoreBadWindow(signTime, MaxValiditySeconds);
        }
        if (!TryWindow(keyTime, out long keyStart, out long keyEnd))
        {
            return DemoServerMessages.StoreBadWindow(keyTime, MaxValiditySeconds);
        }
        if (now < signStart - ClockSkewSeconds || now > signEnd || now < keyStart - ClockSkewSeconds || now > keyEnd)
        {
            return DemoServerMessages.StoreExpired(signTime, keyTime, now);
        }
        byte[] signKey = Encoding.UTF8.GetBytes(Convert.ToHexStringLower(
            HMACSHA256.HashData(Encoding.UTF8.GetBytes(store.SecretKey), Encoding.UTF8.GetBytes(keyTime))));
        string text = string.Create(CultureInfo.InvariantCulture, $"PUT\n{PathPrefix}/{bucket}/{key}\n{signTime}\n{length}\n");
        byte[] expected = Encoding.ASCII.GetBytes(Convert.ToHexStringLower(HMACSHA256.HashData(signKey, Encoding.UTF8.GetBytes(text))));
        return CryptographicOperations.FixedTimeEquals(expected, Encoding.ASCII.GetBytes(signature)) ? null : DemoServerMessages.StoreBadSignature;
    }

    private static bool TryWindow(string text, out long start, out long end)
    {
        end = 0;
        int semicolon = text.IndexOf(';', StringComparison.Ordinal);
        return long.TryParse(text.AsSpan(0, Math.Max(semicolon, 0)), NumberStyles.None, CultureInfo.InvariantCulture, out start)
            && long.TryParse(text.AsSpan(semicolon + 1), NumberStyles.None, CultureInfo.InvariantCulture, out end)
            && start <= end;
    }

    private IResult Refuse(int status, string reason)
    {
        log.WriteLine(DemoServerMessages.StoreRefused(status, reason));
        return Results.Text(reason + "\n", statusCode: status);
    }
}

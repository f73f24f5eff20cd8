/*
 * Answers signed attribution packages over HTTP and logs each one taken. Map routes a POST to
 * TakeAsync, which checks configuration, kind, size, signature, JSON, required fields and app
 * token in that order; the first check to fail ends in Refuse. The signature covers the raw bytes,
 * so ReadAsync collects the whole body before anything is parsed. Requests share _seen, which
 * lives in memory with the role, so a restart forgets which packages were counted.
 */
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace VornDemoServer.Roles;

/// <summary>
/// An attribution service: <c>POST /attribution/session</c> and <c>/attribution/event</c> take one
/// package each (JSON), signed with the app secret, and answer the device's attribution id and its
/// attribution. A package id seen before is answered again without being counted twice, so a client
/// that lost an answer and sends the package again does no harm. Every package taken is logged.
/// </summary>
/// <remarks>
/// The signature is the hex HMAC-SHA256 of the body bytes, keyed by the four secret-info numbers
/// written one after another in decimal; the header reads
/// <c>Signature secret_id="{id}",algorithm="sha256",signature="{hex}"</c>.
/// </remarks>
internal sealed class AttributionRole(AttributionSecrets? secrets, TextWriter log) : IServerRole
{
    public const string PathPrefix = "/attribution";

    /// <summary>The largest package the endpoint reads.</summary>
    public const int MaxPackageBytes = 16 * 1024;

    private const string Organic = "Organic";

    // Ids of the packages taken, so that a package sent again is recognised. Bounded by what a demo sends.
    private readonly ConcurrentDictionary<string, byte> _seen = new(StringComparer.Ordinal);

    /// <summary>
    /// The route takes any single segment as the kind; TakeAsync turns away the unknown ones, so
    /// those refusals are logged too.
    /// </summary>
    public void Map(WebApplication app) =>
        app.MapPost(PathPrefix + "/{kind}", (HttpContext context, string kind) => TakeAsync(context, kind));

    private async Task<IResult> TakeAsync(HttpContext context, string kind)
    {
        // Without secrets the endpoint is still mapped and answers 503.
        if (secrets is null)
        {
            return Refuse(StatusCodes.Status503ServiceUnavailable, DemoServerMessages.AttributionNotConfigured);
        }
        // The match is case-sensitive: "session" passes, "Session" gets a 404.
        if (kind is not ("session" or "event"))
        {
            return Refuse(StatusCodes.Status404NotFound, DemoServerMessages.AttributionUnknownKind(kind));
        }
        byte[]? body = await ReadAsync(context);
        if (body is null)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, DemoServerMessages.AttributionTooLarge(MaxPackageBytes));
        }
        // Checked before parsing, so a body with a wrong signature never reaches the deserializer.
        if (!IsSigned(context.Request.Headers.Authorization.ToString(), body, secrets))
        {
            return Refuse(StatusCodes.Status401Unauthorized, DemoServerMessages.AttributionBadSignature);
        }
        AttributionPackage? package;
        try
        {
            package = JsonSerializer.Deserialize(body, AttributionJson.Default.AttributionPackage);
        }
        catch (JsonException e)
        {
            return Refuse(StatusCodes.Status400BadRequest, DemoServerMessages.AttributionUnreadable(e.Message));
        }
        // The JSON literal null deserializes to null without an exception, hence the first test.
        // An event must name its token; a session may omit it.
        if (package is null || package.PackageId.Length == 0 || package.DeviceId.Length == 0
            || (kind == "event" && string.IsNullOrEmpty(package.EventToken)))
        {
            return Refuse(StatusCodes.Status400BadRequest, DemoServerMessages.AttributionIncomplete);
        }
        // A valid signature proves only knowledge of the secret numbers, so the app token is
        // compared separately.
        if (package.AppToken != secrets.AppToken)
        {
            return Refuse(StatusCodes.Status401Unauthorized, DemoServerMessages.AttributionUnknownApp(package.AppToken));
        }

        // Derived from app token and device id alone, so a device gets the same id on each request
        // with nothing stored. The newline keeps pairs apart: "ab" with "c" and "a" with "bc" hash
        // differently. The hash gives 64 hex digits, of which the first 32 are kept.
        string adid = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(secrets.AppToken + "\n" + package.DeviceId)))[..32];
        // TryAdd is atomic, so of two copies arriving together only one is logged. The id is
        // recorded after all checks, so a refused package can be corrected and sent again under
        // the same id. Sessions and events share one set of ids.
        if (_seen.TryAdd(package.PackageId, 0))
        {
            package.CallbackParameters.TryGetValue("userid", out string? user);
            log.WriteLine(DemoServerMessages.AttributionTaken(kind, package.EventToken, package.Revenue, package.Currency, user, package.PackageId));
        }
        // Built afresh for a repeated package too: the adid is the same, the timestamp is new. The
        // attribution is organic for every device.
        var answer = new AttributionAnswer
        {
            Adid = adid,
            Message = kind == "session" ? "Session tracked" : "Event tracked",
            Timestamp = DateTimeOffset.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            Attribution = new AttributionDetails { TrackerToken = "organic", TrackerName = Organic, Network = Organic, Adid = adid },
        };
        return Results.Bytes(JsonSerializer.SerializeToUtf8Bytes(answer, AttributionJson.Default.AttributionAnswer), "application/json");
    }

    /// <summary>
    /// Rebuilds the entire expected header and compares it as a whole, so field order, spacing and
    /// lower-case hex must match exactly. A missing header arrives as an empty string and fails.
    /// </summary>
    private static bool IsSigned(string authorization, byte[] body, AttributionSecrets app)
    {
        // The numbers are joined without separator or padding: 7, 12 and 3 give the key "7123".
        string key = string.Concat(app.SecretInfo.Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        string expected = "Signature secret_id=\"" + app.SecretId.ToString(System.Globalization.CultureInfo.InvariantCulture)
            + "\",algorithm=\"sha256\",signature=\"" + Convert.ToHexStringLower(HMACSHA256.HashData(Encoding.UTF8.GetBytes(key), body)) + "\"";
        // For equal lengths the time taken does not depend on where the first difference lies.
        return CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(expected), Encoding.UTF8.GetBytes(authorization));
    }

    /// <summary>
    /// Returns the whole body, or null once it exceeds MaxPackageBytes.
    /// </summary>
    private static async Task<byte[]?> ReadAsync(HttpContext context)
    {
        // A chunked request has no ContentLength; comparing null gives false, so the loop below
        // does the counting.
        if (context.Request.ContentLength > MaxPackageBytes)
        {
            return null;
        }
        using var buffer = new MemoryStream();
        byte[] chunk = new byte[4096];
        int read;
        while ((read = await context.Request.Body.ReadAsync(chunk, context.RequestAborted)) > 0)
        {
            // Tested before writing, so the buffer never outgrows the limit. Exactly 16384 bytes
            // pass; 16000 held plus 400 read makes 16400 and is refused.
            if (buffer.Length + read > MaxPackageBytes)
            {
                return null;
            }
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    /// <summary>
    /// Logs the refusal and sends the caller the same reason.
    /// </summary>
    private IResult Refuse(int status, string reason)
    {
        log.WriteLine(DemoServerMessages.AttributionRefused(status, reason));
        return Results.Text(reason + "\n", statusCode: status);
    }
}

/// <summary>One session or event as the client sends it.</summary>
internal sealed class AttributionPackage
{
    [JsonPropertyName("package_id")]
    public string PackageId { get; init; } = "";

    [JsonPropertyName("app_token")]
    public string AppToken { get; init; } = "";

    [JsonPropertyName("device_id")]
    public string DeviceId { get; init; } = "";

    [JsonPropertyName("created_at")]
    public string CreatedAt { get; init; } = "";

    [JsonPropertyName("event_token")]
    public string? EventToken { get; init; }

    [JsonPropertyName("revenue")]
    public double? Revenue { get; init; }

    [JsonPropertyName("currency")]
    public string? Currency { get; init; }

    /// <summary>
    /// Only the "userid" entry is read, for the log line.
    /// </summary>
    [JsonPropertyName("callback_params")]
    public Dictionary<string, string> CallbackParameters { get; init; } = [];
}

internal sealed class AttributionAnswer
{
    [JsonPropertyName("adid")]
    public string Adid { get; init; } = "";

    [JsonPropertyName("message")]
    public string Message { get; init; } = "";

    [JsonPropertyName("timestamp")]
    public string Timestamp { get; init; } = "";

    [JsonPropertyName("attribution")]
    public AttributionDetails Attribution { get; init; } = new();
}

internal sealed class AttributionDetails
{
    [JsonPropertyName("tracker_token")]
    public string TrackerToken { get; init; } = "";

    [JsonPropertyName("tracker_name")]
    public string TrackerName { get; init; } = "";

    [JsonPropertyName("network")]
    public string Network { get; init; } = "";

    [JsonPropertyName("campaign")]
    public string Campaign { get; init; } = "";

    [JsonPropertyName("creative")]
    public string Creative { get; init; } = "";

    [JsonPropertyName("click_label")]
    public string ClickLabel { get; init; } = "";

    [JsonPropertyName("adid")]
    public string Adid { get; init; } = "";
}

[JsonSerializable(typeof(AttributionPackage))]
[JsonSerializable(typeof(AttributionAnswer))]
internal sealed partial class AttributionJson : JsonSerializerContext;

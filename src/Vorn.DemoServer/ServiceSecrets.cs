using System.Text.Json;
using System.Text.Json.Serialization;

namespace VornDemoServer;

/// <summary>
/// The secrets the attribution and object-store endpoints check requests against, read from a
/// settings file (<c>--services</c>) that holds the same values as the game's own configuration.
/// The server has none built in: without the file those endpoints refuse every request.
/// </summary>
internal sealed class ServiceSecrets
{
    [JsonPropertyName("attribution")]
    public AttributionSecrets? Attribution { get; init; }

    [JsonPropertyName("objectStore")]
    public ObjectStoreSecrets? ObjectStore { get; init; }

    /// <summary>Reads the settings file; a missing or malformed one is an <see cref="InvalidDataException"/> saying why.</summary>
    public static ServiceSecrets Load(string path)
    {
        ServiceSecrets? secrets;
        try
        {
            using FileStream file = File.OpenRead(path);
            secrets = JsonSerializer.Deserialize(file, ServiceSecretsJson.Default.ServiceSecrets);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            throw new InvalidDataException(e.Message, e);
        }
        string? problem = secrets is null ? "the file holds no settings object"
            : secrets.Attribution?.Problem() ?? secrets.ObjectStore?.Problem();
        return problem is null ? secrets! : throw new InvalidDataException(problem);
    }
}

/// <summary>The app an attribution request must name, and its app secret: an id and four numbers.</summary>
internal sealed class AttributionSecrets
{
    [JsonPropertyName("appToken")]
    public string AppToken { get; init; } = "";

    [JsonPropertyName("secretId")]
    public long SecretId { get; init; }

    [JsonPropertyName("secretInfo")]
    public long[] SecretInfo { get; init; } = [];

    internal string? Problem() =>
        AppToken.Length == 0 ? "attribution.appToken is empty"
        : SecretInfo.Length != 4 ? $"attribution.secretInfo has {SecretInfo.Length} numbers, expected 4"
        : null;
}

/// <summary>The object store's app id and the one session credential it accepts.</summary>
internal sealed class ObjectStoreSecrets
{
    [JsonPropertyName("appId")]
    public string AppId { get; init; } = "";

    [JsonPropertyName("secretId")]
    public string SecretId { get; init; } = "";

    [JsonPropertyName("secretKey")]
    public string SecretKey { get; init; } = "";

    [JsonPropertyName("sessionToken")]
    public string SessionToken { get; init; } = "";

    internal string? Problem() =>
        AppId.Length == 0 || SecretId.Length == 0 || SecretKey.Length == 0 || SessionToken.Length == 0
            ? "objectStore needs appId, secretId, secretKey and sessionToken"
            : null;
}

[JsonSerializable(typeof(ServiceSecrets))]
[JsonSourceGenerationOptions(ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
internal sealed partial class ServiceSecretsJson : JsonSerializerContext;

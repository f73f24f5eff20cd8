using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using VornEngine.IO;

namespace VornFramework;

/// <summary>
/// The packages not yet taken by the attribution service, and the attribution id it gave, kept in
/// one file of the persistent data folder so that nothing tracked offline is lost to a quit. Every
/// change rewrites the file atomically. The queue is bounded: past <see cref="MaxPackages"/> the
/// oldest package makes room, with a warning.
/// </summary>
internal sealed class AttributionQueue
{
    public const int MaxPackages = 1000;

    /// <summary>A queue file larger than this is not read: no honest queue grows so big.</summary>
    public const long MaxFileBytes = 4 * 1024 * 1024;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AttributionQueue>().WithPrefixVornTag();

    private readonly string _path;
    private readonly List<AttributionPackage> _packages = [];

    public AttributionQueue(string path)
    {
        _path = path;
        Load();
    }

    public string Adid { get; private set; } = "";

    public int Count => _packages.Count;

    public AttributionPackage? Head => _packages.Count > 0 ? _packages[0] : null;

    public void Add(AttributionPackage package)
    {
        if (_packages.Count >= MaxPackages)
        {
            s_logger.Warn(AdjustMessages.Format(AdjustMessages.QueueFullFormat, MaxPackages, _packages[0].Describe()));
            _packages.RemoveAt(0);
        }
        _packages.Add(package);
        Save();
    }

    /// <summary>Removes the head package once the service has taken it (or refused it for good), and keeps the id it answered.</summary>
    public void RemoveHead(string? adid)
    {
        _packages.RemoveAt(0);
        if (!string.IsNullOrEmpty(adid))
        {
            Adid = adid;
        }
        Save();
    }

    private void Load()
    {
        FileInfo file = new(_path);
        if (!file.Exists)
        {
            return;
        }
        QueueFile? stored = null;
        string? problem = null;
        try
        {
            if (file.Length > MaxFileBytes)
            {
                problem = AdjustMessages.Format(AdjustMessages.QueueTooLargeFormat, file.Length, MaxFileBytes);
            }
            else
            {
                stored = JsonSerializer.Deserialize(File.ReadAllBytes(_path), AttributionJson.Default.QueueFile);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            problem = e.Message;
        }
        if (stored is null)
        {
            // Kept aside rather than overwritten, so whoever looks into it later still finds it.
            s_logger.Error(AdjustMessages.Format(AdjustMessages.QueueUnreadableFormat, _path, problem ?? "empty", _path + ".unreadable"));
            TryMoveAside();
            return;
        }
        Adid = stored.Adid ?? "";
        foreach (AttributionPackage package in stored.Packages ?? [])
        {
            // A file edited by hand or by another program may hold anything; only whole packages are sent.
            if (package is { IsComplete: true } && _packages.Count < MaxPackages)
            {
                _packages.Add(package);
            }
        }
    }

    private void TryMoveAside()
    {
        try
        {
            File.Move(_path, _path + ".unreadable", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            s_logger.Error(AdjustMessages.Format(AdjustMessages.QueueWriteFailedFormat, _path, e.Message));
        }
    }

    private void Save()
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            byte[] bytes = JsonSerializer.SerializeToUtf8Bytes(new QueueFile { Adid = Adid, Packages = _packages }, AttributionJson.Default.QueueFile);
            AtomicFile.WriteAllBytes(_path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The packages stay in memory and are sent from there; only a quit before then loses them.
            s_logger.Error(AdjustMessages.Format(AdjustMessages.QueueWriteFailedFormat, _path, e.Message));
        }
    }

    internal sealed class QueueFile
    {
        [JsonPropertyName("adid")]
        public string? Adid { get; init; }

        [JsonPropertyName("packages")]
        public List<AttributionPackage>? Packages { get; init; }
    }
}

/// <summary>One session or event as it is queued and sent: its JSON is the request body, signed when it is sent.</summary>
internal sealed class AttributionPackage
{
    [JsonPropertyName("kind")]
    public string Kind { get; init; } = "";

    [JsonPropertyName("package_id")]
    public string PackageId { get; init; } = "";

    [JsonPropertyName("app_token")]
    public string AppToken { get; init; } = "";

    [JsonPropertyName("environment")]
    public string Environment { get; init; } = "";

    [JsonPropertyName("device_id")]
    public string DeviceId { get; init; } = "";

    [JsonPropertyName("created_at")]
    public string CreatedAt { get; init; } = "";

    [JsonPropertyName("event_token")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? EventToken { get; init; }

    [JsonPropertyName("revenue")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public double? Revenue { get; init; }

    [JsonPropertyName("currency")]
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public string? Currency { get; init; }

    [JsonPropertyName("callback_params")]
    public Dictionary<string, string> CallbackParameters { get; init; } = [];

    [JsonIgnore]
    public bool IsComplete =>
        Kind is "session" or "event" && PackageId is { Length: > 0 } && AppToken is { Length: > 0 } && DeviceId is not null
        && CreatedAt is not null && CallbackParameters is not null;

    public byte[] ToBytes() => JsonSerializer.SerializeToUtf8Bytes(this, AttributionJson.Default.AttributionPackage);

    public string Describe() => EventToken is null ? Kind : Kind + " " + EventToken;
}

/// <summary>The service's answer to a package it took.</summary>
internal sealed class AttributionAnswer
{
    [JsonPropertyName("adid")]
    public string Adid { get; init; } = "";

    [JsonPropertyName("message")]
    public string Message { get; init; } = "";

    [JsonPropertyName("timestamp")]
    public string Timestamp { get; init; } = "";

    [JsonPropertyName("attribution")]
    public AnsweredAttribution? Attribution { get; init; }

    internal sealed class AnsweredAttribution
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

    public static AttributionAnswer? TryRead(byte[] body)
    {
        try
        {
            return JsonSerializer.Deserialize(body, AttributionJson.Default.AttributionAnswer);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    public static string Text(byte[] body) => Encoding.UTF8.GetString(body);
}

[JsonSerializable(typeof(AttributionQueue.QueueFile))]
[JsonSerializable(typeof(AttributionPackage))]
[JsonSerializable(typeof(AttributionAnswer))]
internal sealed partial class AttributionJson : JsonSerializerContext;

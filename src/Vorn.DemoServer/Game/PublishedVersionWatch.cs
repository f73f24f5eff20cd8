using System.Text.Json;
using System.Text.Json.Serialization;

namespace VornDemoServer.Game;

/// <summary>
/// Looks at the content folder's newest version record now and then and says when it names a new
/// version, so that connected clients can be told a newer content was published while they play.
/// A record that is missing or half written counts as no change; the next look tries again.
/// </summary>
internal sealed class PublishedVersionWatch : IDisposable
{
    private readonly string _record;
    private readonly Action<string> _published;
    private readonly Timer _timer;
    private readonly Lock _gate = new();
    private string? _sign;

    public PublishedVersionWatch(string contentFolder, TimeSpan interval, Action<string> published)
    {
        _record = Path.Combine(contentFolder, "latest.json");
        _published = published;
        _sign = ReadSign();
        _timer = new Timer(_ => Look(), null, interval, interval);
    }

    /// <summary>The version the record named at the last look.</summary>
    public string? Current
    {
        get
        {
            lock (_gate)
            {
                return _sign;
            }
        }
    }

    public void Dispose() => _timer.Dispose();

    private void Look()
    {
        string? sign = ReadSign();
        lock (_gate)
        {
            if (sign is null || sign == _sign)
            {
                return;
            }
            _sign = sign;
        }
        _published(sign);
    }

    private string? ReadSign()
    {
        try
        {
            using var stream = new FileStream(_record, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (stream.Length > PublishedShop.MaxFileBytes)
            {
                return null;
            }
            return JsonSerializer.Deserialize<Record>(stream)?.ConfigSign is { Length: > 0 } sign ? sign : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            return null;
        }
    }

    private sealed record Record([property: JsonPropertyName("configSign")] string? ConfigSign);
}

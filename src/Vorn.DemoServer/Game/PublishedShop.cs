using System.Text.Json;
using System.Text.Json.Serialization;

namespace VornDemoServer.Game;

/// <summary>
/// The shop's prices as the newest published content has them: the Shop table that the content
/// folder's newest version record names, through its config manifest. The server takes its prices
/// from what the game shows, so publishing new prices changes both at once. Every name read from the
/// folder is checked to be a plain file name, and every file is read with a size limit.
/// </summary>
internal sealed class PublishedShop(string contentFolder)
{
    /// <summary>The largest record, manifest or table the server reads.</summary>
    public const int MaxFileBytes = 1 << 20;

    public const string TableKey = "Shop.bytes";

    private readonly Lock _gate = new();
    private string? _manifest;
    private IReadOnlyDictionary<int, ShopItem> _items = new Dictionary<int, ShopItem>();

    /// <summary>The item with this id in the newest published table, or null; why not in <paramref name="problem"/>.</summary>
    public ShopItem? Find(int id, out string? problem)
    {
        IReadOnlyDictionary<int, ShopItem> items;
        try
        {
            items = Current();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException)
        {
            problem = DemoServerMessages.NoShop(e.Message);
            return null;
        }
        problem = items.TryGetValue(id, out ShopItem? item) ? null : DemoServerMessages.NoSuchItem(id);
        return item;
    }

    private IReadOnlyDictionary<int, ShopItem> Current()
    {
        Latest latest = JsonSerializer.Deserialize<Latest>(ReadLimited(Path.Combine(contentFolder, "latest.json")))
            ?? throw new InvalidDataException("latest.json is empty");
        string manifest = PlainName(latest.ConfigManifest);
        lock (_gate)
        {
            if (_manifest == manifest)
            {
                return _items;
            }
        }
        string config = Path.Combine(contentFolder, "Config");
        Dictionary<string, string>? tables = JsonSerializer.Deserialize<Dictionary<string, string>>(ReadLimited(Path.Combine(config, manifest)));
        if (tables is null || !tables.TryGetValue(TableKey, out string? table))
        {
            throw new InvalidDataException($"the config manifest {manifest} has no {TableKey}");
        }
        ShopItem[] rows = JsonSerializer.Deserialize<ShopItem[]>(ReadLimited(Path.Combine(config, PlainName(table)))) ?? [];
        var items = new Dictionary<int, ShopItem>();
        foreach (ShopItem row in rows)
        {
            if (row.Price < 0 || row.Coins < 0)
            {
                throw new InvalidDataException($"shop item {row.Id} has a negative price or reward");
            }
            items[row.Id] = row;
        }
        lock (_gate)
        {
            _manifest = manifest;
            _items = items;
        }
        return items;
    }

    private static string PlainName(string? name) =>
        !string.IsNullOrEmpty(name) && name == Path.GetFileName(name) && name is not "." and not ".." && name.IndexOf('\\') < 0
            ? name
            : throw new InvalidDataException($"\"{DemoServerMessages.Printable(name ?? "")}\" is not a plain file name");

    private static byte[] ReadLimited(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (stream.Length > MaxFileBytes)
        {
            throw new InvalidDataException($"{Path.GetFileName(path)} is larger than {MaxFileBytes} bytes");
        }
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        return bytes;
    }

    private sealed record Latest([property: JsonPropertyName("configManifest")] string? ConfigManifest);
}

/// <summary>One row of the Shop table: what it costs in gems and the coins it brings.</summary>
internal sealed record ShopItem(
    [property: JsonPropertyName("id")] int Id,
    [property: JsonPropertyName("price")] long Price,
    [property: JsonPropertyName("coins")] long Coins);

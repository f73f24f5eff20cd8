using VornEngine.SceneGraph;

namespace VornEngine.Content;

/// <summary>
/// One texture and the named sprites cut from it. The atlas owns its texture and sprites:
/// destroying the atlas destroys them too.
/// </summary>
public sealed class SpriteAtlas : EngineObject
{
    private readonly Sprite[] _sprites;
    private readonly Dictionary<string, Sprite> _byName;

    private SpriteAtlas(string name, Texture texture, Sprite[] sprites, Dictionary<string, Sprite> byName)
    {
        Name = name;
        Texture = texture;
        _sprites = sprites;
        _byName = byName;
    }

    public Texture Texture { get; }

    public int SpriteCount => _sprites.Length;

    /// <summary>The sprite of that exact name, or null when the atlas has none.</summary>
    public Sprite? GetSprite(string name) => _byName.GetValueOrDefault(name);

    /// <summary>A new array of every sprite, in the order the atlas lists them.</summary>
    public Sprite[] GetSprites() => (Sprite[])_sprites.Clone();

    /// <summary>
    /// Decodes the atlas image and cuts one sprite per entry. A sprite that does not fit the image,
    /// an unnamed sprite and a name used twice are <see cref="AssetFormatException"/>s naming the atlas.
    /// </summary>
    public static SpriteAtlas FromBytes(string name, byte[] imageBytes, IReadOnlyList<SpriteAtlasEntry> entries)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(entries);
        Texture texture = Texture.FromBytes(name, imageBytes);
        var sprites = new Sprite[entries.Count];
        var byName = new Dictionary<string, Sprite>(entries.Count, StringComparer.Ordinal);
        for (int i = 0; i < sprites.Length; i++)
        {
            SpriteAtlasEntry entry = entries[i];
            if (string.IsNullOrEmpty(entry?.Name))
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.AtlasSpriteNameEmpty);
            }
            if (byName.ContainsKey(entry.Name))
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.AtlasDuplicateSprite(entry.Name));
            }
            if (Sprite.FindFault(texture, entry.Rect, entry.Pivot, entry.Border, Sprite.DefaultPixelsPerUnit) is { } fault)
            {
                throw AssetFormatException.ForAsset(name, AssetMessages.AtlasSprite(entry.Name, fault));
            }
            var sprite = new Sprite(entry.Name, texture, entry.Rect, entry.Pivot, entry.Border, Sprite.DefaultPixelsPerUnit);
            sprites[i] = sprite;
            byName.Add(entry.Name, sprite);
        }
        return new SpriteAtlas(name, texture, sprites, byName);
    }

    private protected override void OnObjectDestroyed()
    {
        foreach (Sprite sprite in _sprites)
        {
            DestroyNow(sprite);
        }
        DestroyNow(Texture);
    }
}

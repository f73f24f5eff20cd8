using System.Numerics;
using VornEngine.Content;
using VornEngine.Values;
using VornEngine.Web;

namespace VornFramework;

/// <summary>
/// A <see cref="FileDownloader"/> for a PNG or JPEG image, decoded into a <see cref="Texture"/>. A
/// body that does not decode is a failed attempt, retried like a failed transfer. The local copy
/// is the image encoded again: JPEG when the save name, without any ".bytes", ends in ".jpg", PNG
/// otherwise.
/// </summary>
public sealed class TextureDownloader : FileDownloader
{
    private const string BytesSuffix = ".bytes";

    private readonly string _name;
    private Texture? _texture;

    // The image of the attempt that is being accepted, until SaveData keeps it.
    private Texture? _decoded;

    public TextureDownloader(string url)
        : this(url, "")
    {
    }

    public TextureDownloader(string url, string? savePath)
        : base(url, savePath)
    {
        _name = url;
    }

    /// <summary>The decoded image, or null before a success and after <see cref="Destroy"/>.</summary>
    public Texture? GetTexture() => _texture;

    /// <summary>A new sprite over the whole image with its pivot in the middle, or null while there is no image.</summary>
    public Sprite? GetSprite()
    {
        if (_texture is null)
        {
            return null;
        }
        return Sprite.Create(_name, _texture, new Rect(0, 0, _texture.Width, _texture.Height), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    /// <summary>Drops the image and the bytes. Sprites made from the image keep it.</summary>
    public override void Destroy()
    {
        base.Destroy();
        _texture = null;
    }

    public override void SaveData(WebRequest transfer)
    {
        Texture? image = _decoded ?? Decode(transfer, out _);
        _decoded = null;
        _texture = image;
        SetBytes(transfer.Bytes);
        if (image is not null && NeedsLocalCopy())
        {
            Utility.SaveTexture2D(SavePath, image, ImageExtension(SavePath));
        }
    }

    private protected override string? Accept(WebRequest transfer)
    {
        _decoded = Decode(transfer, out string? error);
        return error;
    }

    private Texture? Decode(WebRequest transfer, out string? error)
    {
        try
        {
            error = null;
            return Texture.FromBytes(_name, transfer.Bytes);
        }
        catch (Exception e)
        {
            // The bytes come from a server; whatever the decoder makes of them is this attempt's failure.
            error = DownloadMessages.Format(DownloadMessages.NotAnImageFormat, e.Message);
            return null;
        }
    }

    /// <summary>The extension that chooses the encoding: photo.jpg.bytes gives ".jpg".</summary>
    internal static string ImageExtension(string savePath) =>
        Path.GetExtension(Path.GetFileName(savePath).Replace(BytesSuffix, "", StringComparison.Ordinal));
}

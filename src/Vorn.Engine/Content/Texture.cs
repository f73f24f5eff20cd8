using System.Runtime.InteropServices;
using StbImageSharp;
using StbImageWriteSharp;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// An RGBA32 image held on the CPU. Pixels are stored row by row from the bottom row up (pixel
/// <c>y * Width + x</c>, y = 0 at the bottom), the way sprite rectangles count; decoding and
/// encoding flip image files, which store the top row first. Every change to the pixels raises
/// <see cref="Version"/>, which is how the renderer knows to upload the texture again.
/// </summary>
public sealed class Texture : EngineObject
{
    /// <summary>The largest width or height a texture may have.</summary>
    public const int MaxSize = 16384;

    private const int BytesPerPixel = 4;

    private byte[] _pixels;

    /// <summary>A texture of the given size with every pixel transparent black.</summary>
    public Texture(int width, int height)
    {
        CheckSize(width, height);
        Width = width;
        Height = height;
        _pixels = new byte[width * height * BytesPerPixel];
    }

    private Texture(string name, int width, int height, byte[] pixels)
    {
        Name = name;
        Width = width;
        Height = height;
        _pixels = pixels;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>Starts at 1 and grows with every change of the pixels or the size.</summary>
    public int Version { get; private set; } = 1;

    /// <summary>How renderers sample the texture between pixel centres; changing it leaves <see cref="Version"/> alone.</summary>
    public Rendering.FilterMode FilterMode { get; set; } = Rendering.FilterMode.Bilinear;

    /// <summary>Decodes a PNG or JPEG file of any channel layout into RGBA32.</summary>
    public static Texture FromBytes(string name, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(bytes);
        ImageHeader.Check(name, bytes);
        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.ImageUndecodable(Printable(e.Message)), e);
        }
        if (image.Width < 1 || image.Height < 1 || image.Data.Length != image.Width * image.Height * BytesPerPixel)
        {
            throw AssetFormatException.ForAsset(name, AssetMessages.ImageUndecodable("the decoder returned no pixels"));
        }
        FlipRows(image.Data, image.Width, image.Height);
        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>A copy of every pixel, bottom row first.</summary>
    public Color32[] GetPixels32()
    {
        var copy = new Color32[Width * Height];
        Pixels.CopyTo(MemoryMarshal.AsBytes(copy.AsSpan()));
        return copy;
    }

    /// <summary>Replaces every pixel; <paramref name="pixels"/> holds exactly Width × Height, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<Color32> pixels) => SetPixels32(MemoryMarshal.AsBytes(pixels));

    /// <summary>Replaces every pixel from RGBA bytes, four per pixel, bottom row first.</summary>
    public void SetPixels32(ReadOnlySpan<byte> rgba)
    {
        Span<byte> pixels = Pixels;
        if (rgba.Length != pixels.Length)
        {
            throw new ArgumentException(
                $"texture '{Name}' is {Width}x{Height} and needs {pixels.Length} bytes of pixels, not {rgba.Length}", nameof(rgba));
        }
        rgba.CopyTo(pixels);
        Version++;
    }

    /// <summary>The pixels as RGBA bytes without a copy, for uploading; valid until the next <see cref="Resize"/>.</summary>
    public ReadOnlySpan<byte> GetRawData() => Pixels;

    public Color GetPixel(int x, int y) => GetPixel32(x, y);

    public Color32 GetPixel32(int x, int y)
    {
        int index = IndexOf(x, y);
        ReadOnlySpan<byte> pixels = Pixels;
        return new Color32(pixels[index], pixels[index + 1], pixels[index + 2], pixels[index + 3]);
    }

    public void SetPixel(int x, int y, Color color) => SetPixel32(x, y, (Color32)color);

    public void SetPixel32(int x, int y, Color32 color)
    {
        int index = IndexOf(x, y);
        Span<byte> pixels = Pixels;
        pixels[index] = color.R;
        pixels[index + 1] = color.G;
        pixels[index + 2] = color.B;
        pixels[index + 3] = color.A;
        Version++;
    }

    /// <summary>
    /// Samples at normalized coordinates (0,0 the bottom-left corner, 1,1 the top-right) between the
    /// four nearest pixel centres. Coordinates outside 0–1 are clamped, so edges repeat their pixels.
    /// </summary>
    public Color GetPixelBilinear(float u, float v)
    {
        ReadOnlySpan<byte> pixels = Pixels;
        float fx = Math.Clamp(u * Width - 0.5f, 0f, Width - 1);
        float fy = Math.Clamp(v * Height - 0.5f, 0f, Height - 1);
        if (float.IsNaN(fx) || float.IsNaN(fy))
        {
            throw new ArgumentException($"cannot sample texture '{Name}' at ({u}, {v})");
        }
        int x0 = (int)fx;
        int y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, Width - 1);
        int y1 = Math.Min(y0 + 1, Height - 1);
        float tx = fx - x0;
        float ty = fy - y0;
        Color bottom = Color.LerpUnclamped(Read(pixels, x0, y0), Read(pixels, x1, y0), tx);
        Color top = Color.LerpUnclamped(Read(pixels, x0, y1), Read(pixels, x1, y1), tx);
        return Color.LerpUnclamped(bottom, top, ty);
    }

    /// <summary>
    /// Gives the texture a new size with every pixel transparent black. The old pixels are not
    /// scaled; sample them with <see cref="GetPixelBilinear"/> first to scale an image.
    /// </summary>
    public void Resize(int width, int height)
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        CheckSize(width, height);
        _pixels = new byte[width * height * BytesPerPixel];
        Width = width;
        Height = height;
        Version++;
    }

    public byte[] EncodeToPNG()
    {
        byte[] topFirst = TopRowFirst();
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topFirst, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    /// <summary>JPEG has no alpha channel: the colours are written as they are and alpha is dropped.</summary>
    public byte[] EncodeToJPG(int quality = 75)
    {
        byte[] topFirst = TopRowFirst();
        using var stream = new MemoryStream();
        new ImageWriter().WriteJpg(
            topFirst, Width, Height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream, Math.Clamp(quality, 1, 100));
        return stream.ToArray();
    }

    private protected override void OnObjectDestroyed() => _pixels = [];

    private Span<byte> Pixels
    {
        get
        {
            ObjectDisposedException.ThrowIf(IsDestroyed, this);
            return _pixels;
        }
    }

    private int IndexOf(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(
                (uint)x >= (uint)Width ? nameof(x) : nameof(y), $"pixel ({x}, {y}) lies outside texture '{Name}' of {Width}x{Height}");
        }
        return (y * Width + x) * BytesPerPixel;
    }

    private Color Read(ReadOnlySpan<byte> pixels, int x, int y)
    {
        int index = (y * Width + x) * BytesPerPixel;
        return new Color32(pixels[index], pixels[index + 1], pixels[index + 2], pixels[index + 3]);
    }

    private byte[] TopRowFirst()
    {
        byte[] copy = Pixels.ToArray();
        FlipRows(copy, Width, Height);
        return copy;
    }

    private static void FlipRows(byte[] pixels, int width, int height)
    {
        int stride = width * BytesPerPixel;
        Span<byte> all = pixels;
        byte[] row = new byte[stride];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            Span<byte> upper = all.Slice(top * stride, stride);
            Span<byte> lower = all.Slice(bottom * stride, stride);
            upper.CopyTo(row);
            lower.CopyTo(upper);
            row.CopyTo(lower);
        }
    }

    private static void CheckSize(int width, int height)
    {
        if (width < 1 || height < 1 || width > MaxSize || height > MaxSize)
        {
            throw new ArgumentOutOfRangeException(
                nameof(width), $"a texture is 1 to {MaxSize} pixels on each side, not {width}x{height}");
        }
    }

    /// <summary>The decoder's reasons sometimes carry raw bytes from the file; keep only printable text.</summary>
    private static string Printable(string reason)
    {
        string kept = new([.. reason.Where(c => c is >= ' ' and <= '~')]);
        return kept.Length == 0 ? "corrupt data" : kept;
    }
}

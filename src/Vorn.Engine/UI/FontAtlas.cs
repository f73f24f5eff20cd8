using System.Runtime.CompilerServices;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>
/// The glyphs of one font, rasterised on demand into one texture: each (character, pixel size,
/// boldness) once, packed in shelves. All sizes of a font share the texture, so a text that mixes
/// sizes stays one texture and one batch. The texture is 1024 pixels wide and grows in height up
/// to <see cref="MaxHeight"/>; when even that is full it starts over empty, and texts that use the
/// atlas rebuild through <see cref="Changed"/>. Bold is drawn by widening the glyph's coverage.
/// The font is read through <see cref="FontFace"/>, so a damaged font is an error, never a fault.
/// </summary>
internal sealed class FontAtlas
{
    public const int Width = 1024;
    public const int MaxHeight = 4096;
    private const int StartHeight = 256;
    private const int Padding = 1;

    /// <summary>
    /// The most pixel sizes a glyph's bitmap may span across or down. The widest ligatures of real
    /// fonts span about five; a damaged outline can span the whole texture, and every such glyph
    /// would cost the time of millions of pixels and start the atlas over.
    /// </summary>
    private const int MaxGlyphSpan = 8;

    private static readonly ConditionalWeakTable<Font, FontAtlas> s_atlases = new();
    private static readonly ConditionalWeakTable<Font, object> s_failed = new();

    private readonly Dictionary<(int Codepoint, int Size, bool Bold), Glyph> _glyphs = [];
    private readonly Dictionary<int, Metrics> _metrics = [];
    private readonly FontFace _face;
    private readonly string _fontName;
    private byte[] _pixels;
    private byte[] _scratch = new byte[64 * 64];
    private int _height = StartHeight;
    private int _shelfX;
    private int _shelfY;
    private int _shelfHeight;
    private bool _dirty;
    private bool _reportedBadGlyph;

    private FontAtlas(Font font, FontFace face)
    {
        _face = face;
        _fontName = font.Name;
        _pixels = new byte[Width * _height * 4];
        Texture = new Texture(Width, _height) { Name = $"{font.Name} glyphs" };
        Reset();
    }

    /// <summary>Glyph bitmaps made since the process started, every font and size.</summary>
    public static long GlyphsRasterized { get; private set; }

    public Texture Texture { get; }

    public int Height => _height;

    /// <summary>Raised when the texture grew or started over: every glyph's place changed.</summary>
    public event Action? Changed;

    /// <summary>
    /// The atlas of <paramref name="font"/>; when the font's bytes cannot be read as a font (logged
    /// once per font), the atlas of the <see cref="Font.Fallback"/> font, or null without one.
    /// </summary>
    public static FontAtlas? For(Font font)
    {
        if (!EngineObject.IsAlive(font))
        {
            return null;
        }
        if (s_atlases.TryGetValue(font, out FontAtlas? atlas))
        {
            return atlas;
        }
        if (s_failed.TryGetValue(font, out object? fallback))
        {
            return fallback as FontAtlas;
        }
        FontFace? face = Open(font);
        if (face is null)
        {
            // The fallback is asked only after the font failed, so a broken fallback cannot recurse.
            Font? substitute = Font.Fallback?.Invoke();
            FontAtlas? substituteAtlas = substitute is not null && substitute != font && !s_failed.TryGetValue(substitute, out _)
                ? For(substitute)
                : null;
            s_failed.AddOrUpdate(font, (object?)substituteAtlas ?? font);
            EngineLog.Error(substituteAtlas is null
                ? $"font \"{font.Name}\" cannot be read as a TrueType font; texts in it draw nothing"
                : $"font \"{font.Name}\" cannot be read as a TrueType font; texts in it draw in \"{substitute!.Name}\"");
            return substituteAtlas;
        }
        atlas = new FontAtlas(font, face);
        s_atlases.AddOrUpdate(font, atlas);
        return atlas;
    }

    /// <summary>Line metrics in pixels at a pixel size: ascent above the baseline, descent below (negative), line gap.</summary>
    public Metrics MetricsAt(int pixelSize)
    {
        if (_metrics.TryGetValue(pixelSize, out Metrics metrics))
        {
            return metrics;
        }
        // A pixel size is the height from the lowest descent to the highest ascent, not the em.
        float scale = (float)pixelSize / (_face.Ascent - _face.Descent);
        metrics = new Metrics(_face.Ascent * scale, _face.Descent * scale, _face.LineGap * scale, scale);
        _metrics.Add(pixelSize, metrics);
        return metrics;
    }

    /// <summary>The glyph of a character at a pixel size, rasterised now if this is its first use.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize, bool bold)
    {
        if (_glyphs.TryGetValue((codepoint, pixelSize, bold), out Glyph glyph))
        {
            return glyph;
        }
        glyph = Rasterise(codepoint, pixelSize, bold);
        _glyphs.Add((codepoint, pixelSize, bold), glyph);
        return glyph;
    }

    /// <summary>Extra advance between two glyphs in pixels at a pixel size.</summary>
    public float Kerning(Glyph left, Glyph right, int pixelSize) =>
        left.Index == 0 || right.Index == 0 ? 0 : _face.Kerning(left.Index, right.Index) * MetricsAt(pixelSize).Scale;

    /// <summary>Copies newly rasterised glyphs into the texture, once for all of them.</summary>
    public void Flush()
    {
        if (!_dirty)
        {
            return;
        }
        _dirty = false;
        if (Texture.Height != _height)
        {
            Texture.Resize(Width, _height);
        }
        Texture.SetPixels32(_pixels);
    }

    private static FontFace? Open(Font font)
    {
        try
        {
            return FontFace.Open(font.Bytes);
        }
        catch (DllNotFoundException e)
        {
            EngineLog.Error($"the font library {FreeTypeNative.Library} cannot be loaded ({e.Message})");
            return null;
        }
    }

    private Glyph Rasterise(int codepoint, int pixelSize, bool bold)
    {
        int index = _face.GlyphIndex(codepoint);
        float scale = MetricsAt(pixelSize).Scale;
        int widen = bold ? Math.Max(1, pixelSize / 16) : 0;
        if (!_face.TryGetGlyph(index, out int advance, out FreeTypeNative.BoundingBox box))
        {
            ReportBadGlyph(codepoint);
            return new Glyph(index, 0, 0, 0, 0, 0, 0, 0);
        }
        float advancePixels = advance * scale + widen;
        // The whole pixels the outline touches, rows counted downwards as in the bitmap.
        double x0 = Math.Floor(box.XMin * (double)scale);
        double y0 = Math.Floor(-box.YMax * (double)scale);
        double x1 = Math.Ceiling(box.XMax * (double)scale);
        double y1 = Math.Ceiling(-box.YMin * (double)scale);
        if (!(x1 - x0 is > 0 and <= Width && y1 - y0 is > 0 and <= MaxHeight))
        {
            return new Glyph(index, advancePixels, 0, 0, 0, 0, 0, 0);
        }
        if (Math.Max(x1 - x0, y1 - y0) > (double)MaxGlyphSpan * pixelSize)
        {
            ReportBadGlyph(codepoint);
            return new Glyph(index, advancePixels, 0, 0, 0, 0, 0, 0);
        }
        int left = (int)x0;
        int bottom = -(int)y1;
        int width = (int)(x1 - x0);
        int height = (int)(y1 - y0);
        int paddedWidth = width + widen;
        if (!Reserve(paddedWidth, height, out int atX, out int atY))
        {
            return new Glyph(index, advancePixels, 0, 0, 0, 0, 0, 0);
        }
        if (_scratch.Length < width * height)
        {
            _scratch = new byte[width * height];
        }
        if (!_face.TryRender(index, scale, left, bottom, _scratch, width, height))
        {
            ReportBadGlyph(codepoint);
            return new Glyph(index, advancePixels, 0, 0, 0, 0, 0, 0);
        }
        GlyphsRasterized++;
        // Bitmap rows run top down; the texture's run bottom up.
        for (int row = 0; row < height; row++)
        {
            int textureRow = atY + height - 1 - row;
            for (int column = 0; column < paddedWidth; column++)
            {
                int coverage = 0;
                for (int k = 0; k <= widen; k++)
                {
                    int source = column - k;
                    if (source >= 0 && source < width)
                    {
                        coverage = Math.Max(coverage, _scratch[row * width + source]);
                    }
                }
                int at = ((textureRow * Width) + atX + column) * 4;
                _pixels[at] = 255;
                _pixels[at + 1] = 255;
                _pixels[at + 2] = 255;
                _pixels[at + 3] = (byte)coverage;
            }
        }
        _dirty = true;
        // The box's bottom edge relative to the baseline, y up.
        return new Glyph(index, advancePixels, left, bottom, paddedWidth, height, atX, atY);
    }

    private void ReportBadGlyph(int codepoint)
    {
        if (!_reportedBadGlyph)
        {
            _reportedBadGlyph = true;
            EngineLog.Error($"font \"{_fontName}\": the glyph of U+{codepoint:X4} cannot be read; it and any other damaged glyph draw nothing");
        }
    }

    private bool Reserve(int width, int height, out int x, out int y)
    {
        x = y = 0;
        if (width + Padding * 2 > Width || height + Padding * 2 > MaxHeight)
        {
            return false;
        }
        if (_shelfX + width + Padding > Width)
        {
            _shelfY += _shelfHeight + Padding;
            _shelfX = Padding;
            _shelfHeight = 0;
        }
        while (_shelfY + height + Padding > _height)
        {
            if (_height == MaxHeight)
            {
                Reset();
                Changed?.Invoke();
                return Reserve(width, height, out x, out y);
            }
            Grow();
        }
        x = _shelfX;
        y = _shelfY;
        _shelfX += width + Padding;
        _shelfHeight = Math.Max(_shelfHeight, height);
        return true;
    }

    private void Grow()
    {
        // Rows count from the bottom, so the old rows keep their place and only heights change.
        int height = _height * 2;
        var pixels = new byte[Width * height * 4];
        _pixels.CopyTo(pixels, 0);
        _pixels = pixels;
        _height = height;
        _dirty = true;
        Changed?.Invoke();
    }

    private void Reset()
    {
        _glyphs.Clear();
        Array.Clear(_pixels);
        // Pixels near the origin stay transparent: a quad with zero texture coordinates shows nothing.
        _shelfX = 2 + Padding;
        _shelfY = Padding;
        _shelfHeight = 2;
        _dirty = true;
    }

    /// <summary>A rasterised glyph: its advance and box in pixels (box relative to the pen on the baseline, y up) and its place in the atlas.</summary>
    public readonly record struct Glyph(int Index, float Advance, int OffsetX, int OffsetY, int Width, int Height, int AtlasX, int AtlasY)
    {
        public bool HasBitmap => Width > 0 && Height > 0;
    }

    /// <summary>Vertical metrics in pixels, and the font-unit-to-pixel scale.</summary>
    public readonly record struct Metrics(float Ascent, float Descent, float LineGap, float Scale)
    {
        public float LineHeight => Ascent - Descent + LineGap;
    }
}

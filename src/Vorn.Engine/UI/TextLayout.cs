using System.Numerics;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>What a text is laid out with, besides its string and font.</summary>
internal readonly record struct TextSettings(
    int FontSize,
    FontStyle Style,
    TextAnchor Alignment,
    float LineSpacing,
    bool RichText,
    bool Wrap,
    bool Truncate,
    Rect Extents,
    Color32 Color,
    float ScaleFactor);

/// <summary>
/// Places the characters of a text: reads the markup, measures every character with the font,
/// breaks lines (at the newline characters, and where a line would leave the rectangle when
/// wrapping: after the last blank, or inside a word longer than the line), stacks the lines, aligns
/// them, and writes four vertices per character of the string. Glyphs are rasterised at their size
/// on screen (font size × canvas scale) for sharp text. The buffers are kept between layouts.
/// </summary>
internal sealed class TextLayout
{
    private const float ItalicSlant = 0.2f;

    private TextChar[] _chars = new TextChar[64];
    private float[] _advances = new float[64];
    private float[] _x = new float[64];
    private int[] _lineOf = new int[64];
    private FontAtlas.Glyph[] _glyphs = new FontAtlas.Glyph[64];
    private readonly List<Line> _lines = [];

    /// <summary>The laid-out size: the widest line and the height of all lines.</summary>
    public Vector2 Measure(string text, FontAtlas atlas, in TextSettings settings)
    {
        Place(text, atlas, settings);
        return Size(text.Length);
    }

    /// <summary>
    /// Writes the text's quads into <paramref name="mesh"/>: exactly four vertices per character of
    /// <paramref name="text"/>. <paramref name="lineStarts"/> receives the index of each drawn line's
    /// first character. Returns how many leading characters lie on drawn lines: the ones after
    /// them are on lines cut off by the rectangle.
    /// </summary>
    public int Build(string text, FontAtlas atlas, in TextSettings settings, MeshBuilder mesh, List<int> lineStarts)
    {
        lineStarts.Clear();
        int drawn = 0;
        Place(text, atlas, settings);
        Vector2 size = Size(text.Length);
        Rect extents = settings.Extents;
        (float alignX, float alignY) = (((int)settings.Alignment % 3) * 0.5f, ((int)settings.Alignment / 3) * 0.5f);
        float top = extents.YMax - (extents.Height - size.Y) * alignY;
        float atlasWidth = FontAtlas.Width;
        float atlasHeight = atlas.Height;
        int visibleLines = VisibleLines(extents.Height, settings.Truncate);
        for (int i = 0; i < text.Length; i++)
        {
            ref TextChar c = ref _chars[i];
            Line line = _lines[_lineOf[i]];
            float baseline = top - line.Baseline;
            float x = extents.XMin + (extents.Width - line.Width) * alignX + _x[i] - line.Start;
            Vector2 pen = new(x, baseline);
            bool shown = _lineOf[i] < visibleLines;
            if (shown)
            {
                drawn = i + 1;
                if (_lineOf[i] == lineStarts.Count)
                {
                    lineStarts.Add(i);
                }
            }
            if (shown && c.Kind == TextCharKind.Glyph && _glyphs[i].HasBitmap)
            {
                FontAtlas.Glyph g = _glyphs[i];
                float unit = UnitsPerPixel(c.Size, settings.ScaleFactor);
                var min = new Vector2(x + g.OffsetX * unit, baseline + g.OffsetY * unit);
                var max = min + new Vector2(g.Width, g.Height) * unit;
                var uvMin = new Vector2(g.AtlasX / atlasWidth, g.AtlasY / atlasHeight);
                var uvMax = new Vector2((g.AtlasX + g.Width) / atlasWidth, (g.AtlasY + g.Height) / atlasHeight);
                AddQuad(mesh, min, max, uvMin, uvMax, c.Color, c.Italic ? ItalicSlant : 0, baseline);
            }
            else if (shown && c.Kind == TextCharKind.Quad)
            {
                float bottom = baseline + DescentOf(c.Size, atlas, settings.ScaleFactor);
                var min = new Vector2(x, bottom);
                var max = new Vector2(x + c.QuadWidth, bottom + c.QuadHeight);
                AddQuad(mesh, min, max, c.QuadUv.Position, c.QuadUv.Position + c.QuadUv.Size, c.Color, 0, baseline);
            }
            else
            {
                AddQuad(mesh, pen, pen, Vector2.Zero, Vector2.Zero, c.Color, 0, baseline);
            }
        }
        return drawn;
    }

    private static void AddQuad(MeshBuilder mesh, Vector2 min, Vector2 max, Vector2 uvMin, Vector2 uvMax, Color32 color, float slant, float baseline)
    {
        float bottomShift = (min.Y - baseline) * slant;
        float topShift = (max.Y - baseline) * slant;
        int first = mesh.AddVertex(new Vector2(min.X + bottomShift, min.Y), color, uvMin);
        mesh.AddVertex(new Vector2(min.X + topShift, max.Y), color, new Vector2(uvMin.X, uvMax.Y));
        mesh.AddVertex(new Vector2(max.X + topShift, max.Y), color, uvMax);
        mesh.AddVertex(new Vector2(max.X + bottomShift, min.Y), color, new Vector2(uvMax.X, uvMin.Y));
        mesh.AddQuadTriangles(first);
    }

    private static int PixelSize(float size, float scale) => Math.Max(1, (int)MathF.Round(size * scale));

    private static float UnitsPerPixel(float size, float scale) => size / PixelSize(size, scale);

    private int VisibleLines(float height, bool truncate)
    {
        if (!truncate)
        {
            return _lines.Count;
        }
        // The first line always shows; a later one only when it fits entirely.
        int count = 1;
        while (count < _lines.Count && _lines[count].Top + _lines[count].Height <= height + 0.01f)
        {
            count++;
        }
        return count;
    }

    private Vector2 Size(int length)
    {
        float width = 0, height = 0;
        foreach (Line line in _lines)
        {
            width = MathF.Max(width, line.Width);
            height = line.Top + line.Height;
        }
        return length == 0 ? Vector2.Zero : new Vector2(width, height);
    }

    private void Place(string text, FontAtlas atlas, in TextSettings settings)
    {
        int n = text.Length;
        EnsureRoom(n);
        bool bold = settings.Style is FontStyle.Bold or FontStyle.BoldAndItalic;
        bool italic = settings.Style is FontStyle.Italic or FontStyle.BoldAndItalic;
        RichTextMarkup.Parse(text, settings.RichText, settings.FontSize, bold, italic, settings.Color, _chars.AsSpan(0, n));
        float scale = settings.ScaleFactor;
        FontAtlas.Glyph previous = default;
        float previousSize = -1;
        for (int i = 0; i < n; i++)
        {
            ref TextChar c = ref _chars[i];
            _advances[i] = 0;
            _glyphs[i] = default;
            switch (c.Kind)
            {
                case TextCharKind.Glyph:
                {
                    int pixels = PixelSize(c.Size, scale);
                    FontAtlas.Glyph glyph = atlas.GetGlyph(c.Codepoint, pixels, c.Bold);
                    float unit = UnitsPerPixel(c.Size, scale);
                    float kerning = previousSize == c.Size ? atlas.Kerning(previous, glyph, pixels) : 0;
                    _glyphs[i] = glyph;
                    _advances[i] = (glyph.Advance + kerning) * unit;
                    previous = glyph;
                    previousSize = c.Size;
                    break;
                }
                case TextCharKind.Quad:
                    _advances[i] = c.QuadWidth;
                    previousSize = -1;
                    break;
                case TextCharKind.LineBreak:
                    previousSize = -1;
                    break;
            }
        }
        BreakLines(text, atlas, settings);
    }

    private void BreakLines(string text, FontAtlas atlas, in TextSettings settings)
    {
        _lines.Clear();
        int n = text.Length;
        float limit = settings.Extents.Width;
        int lineStart = 0;
        float pen = 0;
        int lastBlank = -1;
        int lineIndex = 0;
        for (int i = 0; i < n; i++)
        {
            ref TextChar c = ref _chars[i];
            if (c.Kind == TextCharKind.LineBreak)
            {
                _x[i] = pen;
                _lineOf[i] = lineIndex;
                EndLine(lineStart, i + 1, atlas, settings);
                lineIndex++;
                lineStart = i + 1;
                pen = 0;
                lastBlank = -1;
                continue;
            }
            bool blank = c.Kind == TextCharKind.Glyph && c.Codepoint == ' ';
            if (settings.Wrap && !blank && _advances[i] > 0 && pen + _advances[i] > limit + 0.01f && HasInk(lineStart, i))
            {
                // Break after the last blank of the line, or before this character when the word fills the line alone.
                int next = lastBlank >= lineStart ? lastBlank + 1 : i;
                EndLine(lineStart, next, atlas, settings);
                lineIndex++;
                lineStart = next;
                lastBlank = -1;
                pen = 0;
                for (int k = next; k < i; k++)
                {
                    _x[k] = pen;
                    _lineOf[k] = lineIndex;
                    pen += _advances[k];
                }
            }
            if (blank)
            {
                lastBlank = i;
            }
            _x[i] = pen;
            _lineOf[i] = lineIndex;
            pen += _advances[i];
        }
        EndLine(lineStart, n, atlas, settings);
    }

    private bool HasInk(int start, int end)
    {
        for (int k = start; k < end; k++)
        {
            if (_advances[k] > 0 && !(_chars[k].Kind == TextCharKind.Glyph && _chars[k].Codepoint == ' '))
            {
                return true;
            }
        }
        return false;
    }

    private void EndLine(int start, int end, FontAtlas atlas, in TextSettings settings)
    {
        float scale = settings.ScaleFactor;
        float ascent = 0, descent = 0, height = 0;
        float width = 0;
        float first = end > start ? _x[start] : 0;
        bool any = false;
        for (int k = start; k < end; k++)
        {
            ref TextChar c = ref _chars[k];
            if (c.Kind is TextCharKind.Glyph or TextCharKind.Quad || (c.Kind == TextCharKind.LineBreak && !any))
            {
                Grow(c.Size, ref ascent, ref descent, ref height, atlas, scale);
                any = true;
            }
            if (c.Kind == TextCharKind.Quad)
            {
                ascent = MathF.Max(ascent, c.QuadHeight + DescentOf(c.Size, atlas, scale));
            }
            // Trailing blanks take no room in the line's width, so alignment sees the words only.
            if (_advances[k] > 0 && !(c.Kind == TextCharKind.Glyph && c.Codepoint == ' '))
            {
                width = MathF.Max(width, _x[k] + _advances[k] - first);
            }
        }
        if (!any)
        {
            Grow(settings.FontSize, ref ascent, ref descent, ref height, atlas, scale);
        }
        float top = _lines.Count == 0 ? 0 : _lines[^1].Top + _lines[^1].Height;
        // Line spacing changes the room above a line; the first line starts at the top edge.
        float box = _lines.Count == 0 ? height : height * settings.LineSpacing;
        _lines.Add(new Line(first, width, top, box, top + (box - height) + ascent));
    }

    private static float DescentOf(float size, FontAtlas atlas, float scale)
    {
        int pixels = PixelSize(size, scale);
        return atlas.MetricsAt(pixels).Descent * UnitsPerPixel(size, scale);
    }

    private static void Grow(float size, ref float ascent, ref float descent, ref float height, FontAtlas atlas, float scale)
    {
        int pixels = PixelSize(size, scale);
        FontAtlas.Metrics metrics = atlas.MetricsAt(pixels);
        float unit = UnitsPerPixel(size, scale);
        ascent = MathF.Max(ascent, metrics.Ascent * unit);
        descent = MathF.Min(descent, metrics.Descent * unit);
        height = MathF.Max(height, MathF.Max(metrics.LineHeight * unit, ascent - descent));
    }

    private void EnsureRoom(int n)
    {
        if (_chars.Length >= n)
        {
            return;
        }
        int size = Math.Max(n, _chars.Length * 2);
        _chars = new TextChar[size];
        _advances = new float[size];
        _x = new float[size];
        _lineOf = new int[size];
        _glyphs = new FontAtlas.Glyph[size];
    }

    /// <summary>
    /// A laid-out line: where it starts on the pen axis and its width; its top, height and baseline
    /// measured down from the text's top edge.
    /// </summary>
    private readonly record struct Line(float Start, float Width, float Top, float Height, float Baseline);
}

using System.Numerics;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

// The showing half of the field: the label, the stretch of text that fits, the caret bar and where it stands.
public partial class InputField
{
    /// <summary>The x of the caret before character <paramref name="index"/> in the caret graphic's rectangle <paramref name="rect"/>.</summary>
    internal float CaretX(int index, Rect rect)
    {
        MeasureCarets();
        int end = Math.Min(_drawEnd, _carets.Count - 1);
        int start = Math.Min(_drawStart, end);
        float origin = _carets[start];
        float alignX = _textComponent is null ? 0 : ((int)_textComponent.Alignment % 3) * 0.5f;
        return rect.XMin + (rect.Width - VisibleWidth(start, end)) * alignX + _carets[Math.Clamp(index, start, end)] - origin;
    }

    /// <summary>The bottom and top of the caret bar: one line's height, placed as the text aligns its lines.</summary>
    internal (float Bottom, float Top) CaretSpan(Rect rect)
    {
        float line = (_textComponent?.FontSize ?? 14) * 1.2f;
        float height = MathF.Min(rect.Height, line);
        float alignY = _textComponent is null ? 0 : ((int)_textComponent.Alignment / 3) * 0.5f;
        float top = rect.YMax - (rect.Height - height) * alignY;
        return (top - height, top);
    }

    private void UpdateLabel()
    {
        if (EngineObject.IsAlive(_textComponent))
        {
            // Typed text is shown as typed: no markup, one line.
            _textComponent!.SupportRichText = false;
            _textComponent.HorizontalOverflow = UI.Text.HorizontalWrapMode.Overflow;
            string shown = DisplayText;
            UpdateWindow();
            _textComponent.Value = _drawStart == 0 && _drawEnd == shown.Length ? shown : shown[_drawStart.._drawEnd];
        }
        if (EngineObject.IsAlive(_placeholder))
        {
            _placeholder!.Enabled = _text.Length == 0;
        }
    }

    /// <summary>
    /// Chooses the characters that show: all that fit from the start while the field is not
    /// focused; while it is, a stretch that fits the label's width and holds the caret, moved only
    /// as far as the caret needs.
    /// </summary>
    private void UpdateWindow()
    {
        MeasureCarets();
        int n = _carets.Count - 1;
        float width = _textComponent!.RectTransform.Rect.Width;
        if (!IsFocused)
        {
            _drawStart = 0;
        }
        else
        {
            _drawStart = Math.Clamp(_drawStart, 0, n);
            if (_caret < _drawStart)
            {
                _drawStart = _caret;
            }
            else if (_caret > FitFrom(_drawStart, width))
            {
                _drawStart = _caret;
                while (_drawStart > 0 && _carets[_caret] - _carets[_drawStart - 1] <= width + 0.01f)
                {
                    _drawStart--;
                }
            }
            // Room left at the end (after a deletion) shows more of the beginning again.
            while (_drawStart > 0 && _carets[n] - _carets[_drawStart - 1] <= width + 0.01f)
            {
                _drawStart--;
            }
        }
        _drawEnd = FitFrom(_drawStart, width);
    }

    private int FitFrom(int start, float width)
    {
        int end = start;
        while (end < _carets.Count - 1 && (width <= 0 || _carets[end + 1] - _carets[start] <= width + 0.01f))
        {
            end++;
        }
        return end;
    }

    private void CaretMoved()
    {
        if (IsFocused)
        {
            UpdateLabel();
        }
        _blinkStart = GameTime.UnscaledTime;
        _caretShown = true;
        _caretGraphic?.MarkMeshDirty();
    }

    private void UpdateBlink()
    {
        bool shown = _caretBlinkRate <= 0 || (GameTime.UnscaledTime - _blinkStart) * _caretBlinkRate % 1f < 0.5f;
        if (shown != _caretShown)
        {
            _caretShown = shown;
            _caretGraphic?.MarkMeshDirty();
        }
    }

    private void CreateCaret()
    {
        if (!EngineObject.IsAlive(_textComponent) || EngineObject.IsAlive(_caretGraphic))
        {
            return;
        }
        RectTransform label = _textComponent!.RectTransform;
        var caretObject = new GameObject("Caret");
        RectTransform rect = caretObject.MakeRectTransform();
        rect.SetParent(label, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.Pivot = label.Pivot;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
        _caretGraphic = caretObject.AddComponent<InputCaret>();
        _caretGraphic.Field = this;
    }

    private void DestroyCaret()
    {
        if (EngineObject.IsAlive(_caretGraphic))
        {
            EngineObject.Destroy(_caretGraphic!.GameObject);
        }
        _caretGraphic = null;
    }

    private int NearestCaret(Vector2 screenPoint)
    {
        RectTransform label = _textComponent!.RectTransform;
        if (!label.ScreenPointToLocal(screenPoint, out Vector2 local))
        {
            return _caret;
        }
        Rect rect = label.Rect;
        int best = 0;
        float bestDistance = float.MaxValue;
        for (int i = _drawStart; i <= Math.Min(_drawEnd, _text.Length); i++)
        {
            float distance = MathF.Abs(CaretX(i, rect) - local.X);
            if (distance < bestDistance)
            {
                best = i;
                bestDistance = distance;
            }
        }
        return best;
    }

    /// <summary>The pen position before every character of the shown text, as the text lays out one plain line.</summary>
    private void MeasureCarets()
    {
        if (!_caretsDirty && _carets.Count == _text.Length + 1)
        {
            return;
        }
        _caretsDirty = false;
        _carets.Clear();
        _carets.Add(0);
        string shown = DisplayText;
        if (_textComponent?.Font is not { } font || FontAtlas.For(font) is not { } atlas || _textComponent.FontSize <= 0)
        {
            for (int i = 0; i < shown.Length; i++)
            {
                _carets.Add(0);
            }
            return;
        }
        float size = _textComponent.FontSize;
        float scale = _textComponent.Canvas?.ScaleFactor ?? 1f;
        int pixels = Math.Max(1, (int)MathF.Round(size * scale));
        float unit = size / pixels;
        bool bold = _textComponent.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        float pen = 0;
        FontAtlas.Glyph previous = default;
        for (int i = 0; i < shown.Length; i++)
        {
            FontAtlas.Glyph glyph = atlas.GetGlyph(shown[i], pixels, bold);
            float kerning = i > 0 ? atlas.Kerning(previous, glyph, pixels) : 0;
            pen += (glyph.Advance + kerning) * unit;
            previous = glyph;
            _carets.Add(pen);
        }
        atlas.Flush();
    }

    /// <summary>The width the shown characters align by: up to the end of the last one that is not a blank.</summary>
    private float VisibleWidth(int start, int end)
    {
        string shown = DisplayText;
        for (int i = end - 1; i >= start; i--)
        {
            if (shown[i] != ' ')
            {
                return _carets[i + 1] - _carets[start];
            }
        }
        return 0;
    }
}

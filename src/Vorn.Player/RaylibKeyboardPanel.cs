using System.Numerics;
using Raylib_cs;
using VornEngine.Device;
using VornFramework;
using EngineRect = VornEngine.Values.Rect;
using RColor = Raylib_cs.Color;

namespace VornPlayer;

/// <summary>
/// Draws the on-screen keyboard's panel over the finished device screen while a keyboard shows:
/// the typed text with a caret, the cancel and done keys, and a line saying which keys of the
/// desktop's keyboard stand in for them. The engine keeps what the panel does; this only shows it,
/// where <see cref="ScreenKeyboardPanel"/> lays it out, so touches land where the keys are drawn.
/// </summary>
internal sealed class RaylibKeyboardPanel : IDisposable
{
    private const string Hint = "Type on your keyboard: Enter is done, Esc cancels";

    private static readonly RColor s_background = new(36, 39, 46, 255);
    private static readonly RColor s_edge = new(70, 75, 88, 255);
    private static readonly RColor s_line = new(250, 250, 252, 255);
    private static readonly RColor s_text = new(28, 30, 36, 255);
    private static readonly RColor s_cancel = new(88, 93, 106, 255);
    private static readonly RColor s_done = new(52, 120, 246, 255);
    private static readonly RColor s_hint = new(170, 176, 190, 255);

    private readonly RaylibRenderBackend _render;
    private readonly Font _font;
    private readonly bool _ownsFont;

    public RaylibKeyboardPanel(RaylibRenderBackend render)
    {
        _render = render;
        // Latin letters with their accents, which the framework's own font has: what a name is typed in.
        int[] codepoints = [.. Enumerable.Range(32, 95), .. Enumerable.Range(160, 384 - 160)];
        byte[] bytes = BuiltinFont.Font.Bytes;
        _font = Raylib.LoadFontFromMemory(".ttf", bytes, 64, codepoints, codepoints.Length);
        _ownsFont = Raylib.IsFontValid(_font);
        if (!_ownsFont)
        {
            _font = Raylib.GetFontDefault();
        }
        else
        {
            Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        }
    }

    /// <summary>Draws the panel of the keyboard now showing, if one is.</summary>
    public void Draw()
    {
        if (ScreenKeyboard.Shown is not { } keyboard)
        {
            return;
        }
        ScreenKeyboardPanel panel = ScreenKeyboardPanel.For(_render.Width, _render.Height);
        _render.DrawOverScreen(() => DrawPanel(panel, keyboard));
    }

    public void Dispose()
    {
        if (_ownsFont)
        {
            Raylib.UnloadFont(_font);
        }
    }

    private void DrawPanel(ScreenKeyboardPanel panel, ScreenKeyboard keyboard)
    {
        Rectangle area = Flip(panel.Area);
        Raylib.DrawRectangleRec(area, s_background);
        Raylib.DrawRectangleRec(new Rectangle(area.X, area.Y, area.Width, 4), s_edge);

        Rectangle line = Flip(panel.TextLine);
        Raylib.DrawRectangleRounded(line, 0.3f, 8, s_line);
        float textSize = line.Height * 0.55f;
        float padding = line.Height * 0.3f;
        string shown = Fitting(keyboard.DisplayText.Replace('\n', ' '), textSize, line.Width - 2 * padding);
        float textY = line.Y + (line.Height - textSize) / 2;
        Raylib.DrawTextEx(_font, shown, new Vector2(line.X + padding, textY), textSize, 0, s_text);
        if ((int)(Raylib.GetTime() * 2) % 2 == 0)
        {
            float caretX = line.X + padding + Raylib.MeasureTextEx(_font, shown, textSize, 0).X + 2;
            Raylib.DrawRectangleRec(new Rectangle(caretX, textY, 3, textSize), s_text);
        }

        Key(Flip(panel.CancelKey), "Cancel", s_cancel);
        Key(Flip(panel.DoneKey), "Done", s_done);

        Rectangle keys = Flip(panel.DoneKey);
        float hintSize = keys.Height * 0.3f;
        Vector2 hint = Raylib.MeasureTextEx(_font, Hint, hintSize, 0);
        float hintY = keys.Y + keys.Height + (area.Y + area.Height - keys.Y - keys.Height - hintSize) / 2;
        Raylib.DrawTextEx(_font, Hint, new Vector2(area.X + (area.Width - hint.X) / 2, hintY), hintSize, 0, s_hint);
    }

    private void Key(Rectangle key, string label, RColor colour)
    {
        Raylib.DrawRectangleRounded(key, 0.3f, 8, colour);
        float size = key.Height * 0.42f;
        Vector2 measured = Raylib.MeasureTextEx(_font, label, size, 0);
        Raylib.DrawTextEx(_font, label, new Vector2(key.X + (key.Width - measured.X) / 2, key.Y + (key.Height - size) / 2), size, 0, RColor.White);
    }

    /// <summary>The end of the text that fits the width: the caret's side stays in view as a phone's field scrolls.</summary>
    private string Fitting(string text, float size, float width)
    {
        int start = 0;
        while (start < text.Length && Raylib.MeasureTextEx(_font, text[start..], size, 0).X > width)
        {
            // Long texts skip ahead in steps, so a full keyboard costs a few measurements, not thousands.
            start += Math.Max(1, (text.Length - start) / 8);
        }
        return text[Math.Min(start, text.Length)..];
    }

    /// <summary>A rectangle of the device screen (y up) in raylib's drawing space over the screen (y down).</summary>
    private Rectangle Flip(EngineRect r) => new(r.X, _render.Height - r.Y - r.Height, r.Width, r.Height);
}

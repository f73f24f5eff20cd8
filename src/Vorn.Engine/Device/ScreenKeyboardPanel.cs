using VornEngine.Values;

namespace VornEngine.Device;

/// <summary>
/// Where the on-screen keyboard's panel lies on the device screen (pixels, y up), as a phone's
/// keyboard covers the lower part of the screen: the line of typed text across its top, a cancel
/// key on its left and a done key on its right. The engine routes input by it and a window draws it by it.
/// </summary>
public readonly record struct ScreenKeyboardPanel(Rect Area, Rect TextLine, Rect CancelKey, Rect DoneKey)
{
    /// <summary>The panel's share of the screen's height.</summary>
    public const float HeightShare = 0.3f;

    /// <summary>The panel on a screen of this size.</summary>
    public static ScreenKeyboardPanel For(int width, int height)
    {
        float panelHeight = MathF.Round(height * HeightShare);
        float margin = MathF.Round(width * 0.03f);
        float lineHeight = MathF.Round(panelHeight * 0.22f);
        float keyWidth = MathF.Round(width * 0.24f);
        float keyHeight = MathF.Round(panelHeight * 0.2f);
        var area = new Rect(0, 0, width, panelHeight);
        var line = new Rect(margin, panelHeight - margin - lineHeight, width - 2 * margin, lineHeight);
        float keysY = line.Y - margin - keyHeight;
        var cancel = new Rect(margin, keysY, keyWidth, keyHeight);
        var done = new Rect(width - margin - keyWidth, keysY, keyWidth, keyHeight);
        return new ScreenKeyboardPanel(area, line, cancel, done);
    }

    /// <summary>The panel on the engine's device screen.</summary>
    public static ScreenKeyboardPanel OnDeviceScreen => For(DeviceScreen.Width, DeviceScreen.Height);
}

using System.Numerics;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Anchors a built-in screen's full-screen panel to the device's own safe area. The framework's
/// screens do not wait for the game's safe-area settings (the launcher shows them before it
/// computes those) and answer to the real notch and home bar rather than to the game's layout.
/// </summary>
public sealed class ScreenSafeArea : Component
{
    protected override void OnActivate()
    {
        var screen = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        Rect area = DeviceScreen.SafeArea;
        if (Transform is not RectTransform rect || screen.X <= 0 || screen.Y <= 0 || area.Width <= 0 || area.Height <= 0)
        {
            return;
        }
        rect.AnchorMin = Vector2.Clamp(area.Position / screen, Vector2.Zero, Vector2.One);
        rect.AnchorMax = Vector2.Clamp((area.Position + area.Size) / screen, Vector2.Zero, Vector2.One);
        rect.OffsetMin = Vector2.Zero;
        rect.OffsetMax = Vector2.Zero;
    }
}

using System.Numerics;
using Raylib_cs;
using VornEngine.Device;
using RColor = Raylib_cs.Color;

namespace VornPlayer;

/// <summary>
/// The one game window: resizable, shaped like the device, showing the device screen scaled to
/// fit with bars where the window's shape differs from the device's.
/// </summary>
internal sealed class RaylibWindow : IDisposable
{
    /// <summary>The box the first window size is fitted into, so a tall phone fits a laptop screen.</summary>
    public const int MaxStartWidth = 1000;

    public const int MaxStartHeight = 800;

    private static readonly RColor s_bars = new(0, 0, 0, 255);

    private readonly DeviceProfile _device;
    private bool _disposed;

    private RaylibWindow(DeviceProfile device)
    {
        _device = device;
    }

    public DeviceProfile Device => _device;

    /// <summary>Where the device screen sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(_device.Width, _device.Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    /// <summary>Whether the user asked to close the window (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Opens the window, or returns null with the reason when there is no display to open it on.</summary>
    public static RaylibWindow? TryOpen(DeviceProfile device, int fps, out string? error)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
        {
            error = PlayerMessages.NoDisplay;
            return null;
        }
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        (int width, int height) = Letterbox.WindowSizeFor(device.Width, device.Height, MaxStartWidth, MaxStartHeight);
        Raylib.InitWindow(width, height, $"Vorn — {device.Name} {device.Width}x{device.Height}");
        if (!Raylib.IsWindowReady())
        {
            error = PlayerMessages.WindowFailed;
            return null;
        }
        // Escape is the game's back key, not the window's way out; only the close button quits.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(fps);
        error = null;
        return new RaylibWindow(device);
    }

    /// <summary>
    /// Shows the device screen (a texture stored bottom row first) in the window, then waits for
    /// the frame cap and reads the window's events.
    /// </summary>
    /// <summary>Restores the window if it was minimised and asks for the input focus, as a click on its notification should.</summary>
    public void BringForward()
    {
        if (Raylib.IsWindowMinimized())
        {
            Raylib.RestoreWindow();
        }
        Raylib.SetWindowFocused();
    }

    public void Present(Texture2D screen)
    {
        Letterbox box = Letterbox;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_bars);
        // raylib draws textures top row first; a negative source height shows this one upright.
        var source = new Rectangle(0, 0, screen.Width, -screen.Height);
        var target = new Rectangle(box.X, box.Y, box.Width, box.Height);
        Raylib.DrawTexturePro(screen, source, target, Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.CloseWindow();
    }
}

using System.Numerics;
using Raylib_cs;
using VornEngine;
using RColor = Raylib_cs.Color;

namespace VornPlayer;

/// <summary>
/// The one game window: resizable, shaped like the device, showing the device screen — a render
/// texture of the device's resolution — scaled to fit with bars where the shapes differ.
/// </summary>
internal sealed unsafe class RaylibWindow : IDisposable
{
    /// <summary>The box the first window size is fitted into, so a tall phone fits a laptop screen.</summary>
    public const int MaxStartWidth = 1000;

    public const int MaxStartHeight = 800;

    private static readonly RColor s_bars = new(0, 0, 0, 255);

    private readonly DeviceProfile _device;
    private RenderTexture2D _screen;
    private bool _disposed;

    private RaylibWindow(DeviceProfile device)
    {
        _device = device;
        _screen = Raylib.LoadRenderTexture(device.Width, device.Height);
    }

    /// <summary>The device screen the engine draws into.</summary>
    public RenderTexture2D Screen => _screen;

    public DeviceProfile Device => _device;

    /// <summary>Where the device screen sits in the window now.</summary>
    public Letterbox Letterbox => Letterbox.Fit(_device.Width, _device.Height, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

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

    /// <summary>Whether the user asked to close the window (its close button).</summary>
    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Clears the device screen for a frame that nothing draws into.</summary>
    public void ClearScreen(RColor color)
    {
        Raylib.BeginTextureMode(_screen);
        Raylib.ClearBackground(color);
        Raylib.EndTextureMode();
    }

    /// <summary>Shows the device screen in the window, then waits for the frame cap and reads the window's events.</summary>
    public void Present()
    {
        Letterbox box = Letterbox;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(s_bars);
        // Render textures are stored bottom row first; a negative source height turns them upright.
        var source = new Rectangle(0, 0, _device.Width, -_device.Height);
        var target = new Rectangle(box.X, box.Y, box.Width, box.Height);
        Raylib.DrawTexturePro(_screen.Texture, source, target, Vector2.Zero, 0, RColor.White);
        Raylib.EndDrawing();
    }

    /// <summary>The device screen's pixels as top-down RGBA rows.</summary>
    public byte[] ReadScreen()
    {
        Image image = Raylib.LoadImageFromTexture(_screen.Texture);
        try
        {
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image);
            var pixels = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }
        _disposed = true;
        Raylib.UnloadRenderTexture(_screen);
        Raylib.CloseWindow();
    }
}

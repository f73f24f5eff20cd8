using System.Numerics;

namespace VornPlayer;

/// <summary>
/// Where the device screen sits in the window: scaled to fit whole, centred, bars on the two
/// sides that are left over.
/// </summary>
internal readonly record struct Letterbox(float X, float Y, float Width, float Height, float Scale)
{
    public static Letterbox Fit(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        float scale = Math.Min((float)windowWidth / screenWidth, (float)windowHeight / screenHeight);
        if (!(scale > 0))
        {
            // A minimised window has no room; the mapping stays defined and shows nothing.
            scale = float.Epsilon;
        }
        float width = screenWidth * scale;
        float height = screenHeight * scale;
        return new Letterbox((windowWidth - width) / 2, (windowHeight - height) / 2, width, height, scale);
    }

    /// <summary>A window point (y down from the top) as a device screen point (y up from the bottom).</summary>
    public Vector2 ToDevice(Vector2 window, int screenHeight) =>
        new((window.X - X) / Scale, screenHeight - (window.Y - Y) / Scale);

    /// <summary>
    /// The starting window size for a device: as large as fits a box that most desktops can show,
    /// never larger than the device itself.
    /// </summary>
    public static (int Width, int Height) WindowSizeFor(int screenWidth, int screenHeight, int maxWidth, int maxHeight)
    {
        float scale = Math.Min(1f, Math.Min((float)maxWidth / screenWidth, (float)maxHeight / screenHeight));
        return (Math.Max(1, (int)MathF.Round(screenWidth * scale)), Math.Max(1, (int)MathF.Round(screenHeight * scale)));
    }
}

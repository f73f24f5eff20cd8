using System.Collections;
using System.Numerics;
using VornEngine;
using VornEngine.Content;
using VornEngine.Routines;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Captures a rectangle of the finished frame (with chosen objects moved out of sight for it),
/// then scales it and stamps a banner onto it: at once, over several frames, or on a background
/// thread. Each operation works on the last capture and hands back a new texture.
/// </summary>
/// <remarks>
/// Stamping blends the banner over the capture where the two overlap and keeps the capture
/// everywhere else; the banner is clipped to the picture, so a banner larger than the picture or
/// placed partly outside it never reads or writes beyond either. Hidden objects come back in
/// every case, even when the capture fails or its routine is stopped.
/// </remarks>
public sealed class ScreenshotProcessor
{
    /// <summary>How far below its place an object is moved while the screen is captured.</summary>
    public const float HideOffset = 10000f;

    /// <summary>Output rows the frame-routine form produces per frame.</summary>
    public const int RowsPerStep = 50;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<ScreenshotProcessor>().WithPrefixVornTag();

    private Texture? _tempTexture;

    /// <summary>The last capture, or null before one succeeded.</summary>
    public Texture? Capture => EngineObject.IsAlive(_tempTexture) ? _tempTexture : null;

    /// <summary>
    /// At the end of this frame, reads <paramref name="screenRect"/> of the screen (clipped to the
    /// screen) with <paramref name="hideObjs"/> moved out of sight, keeps it as the capture and
    /// calls <paramref name="onComplete"/> with it (null when nothing could be captured).
    /// </summary>
    public void CaptureScreenshot(Rect screenRect, GameObject?[]? hideObjs, Action<Texture?>? onComplete) =>
        CoroutineProxy.Start(CaptureAtEndOfFrame(screenRect, hideObjs ?? [], onComplete));

    /// <summary>The capture scaled to <paramref name="targetSize"/> (bilinear), or null without a capture or with a refused size.</summary>
    public Texture? ScaleTexture(Vector2 targetSize)
    {
        if (Capture is not { } capture || !TargetSize(targetSize, out int width, out int height))
        {
            return null;
        }
        var pixels = new Color32[width * height];
        for (int row = 0; row < height; row++)
        {
            for (int column = 0; column < width; column++)
            {
                pixels[row * width + column] = (Color32)capture.GetPixelBilinear((float)column / width, (float)row / height);
            }
        }
        return Made(width, height, pixels);
    }

    /// <summary>The capture with <paramref name="coverTex"/> blended over it from <paramref name="coverStartPos"/>, the capture's size.</summary>
    public Texture? ComposeTexture(Texture? coverTex, Vector2 coverStartPos)
    {
        if (Capture is not { } capture || !Banner(coverTex, out Color32[] cover))
        {
            return null;
        }
        Color32[] pixels = capture.GetPixels32();
        Stamp(pixels, capture.Width, capture.Height, cover, coverTex!.Width, coverTex.Height, Corner(coverStartPos), 0, capture.Height);
        return Made(capture.Width, capture.Height, pixels);
    }

    /// <summary>The capture scaled to <paramref name="targetSize"/> (bilinear) with the banner stamped on the result, in one call.</summary>
    public Texture? ComposeAndScaleTexture(Texture? coverTex, Vector2 coverStartPos, Vector2 targetSize)
    {
        if (!Banner(coverTex, out Color32[] cover) || ScaleTexture(targetSize) is not { } scaled)
        {
            return null;
        }
        Color32[] pixels = scaled.GetPixels32();
        Stamp(pixels, scaled.Width, scaled.Height, cover, coverTex!.Width, coverTex.Height, Corner(coverStartPos), 0, scaled.Height);
        scaled.SetPixels32(pixels);
        return scaled;
    }

    /// <summary>
    /// Scales the capture to <paramref name="targetSize"/> (nearest pixel) and stamps the banner,
    /// <see cref="RowsPerStep"/> rows a frame, then calls <paramref name="onComplete"/> with the
    /// result (null without a capture or with a refused size).
    /// </summary>
    public void ComposeAndScaleTextureWithCoroutine(Texture? coverTex, Vector2 coverStartPos, Vector2 targetSize, Action<Texture?>? onComplete) =>
        CoroutineProxy.Start(ScaleAndStampOverFrames(coverTex, Corner(coverStartPos), targetSize, onComplete));

    /// <summary>
    /// As <see cref="ComposeAndScaleTextureWithCoroutine"/>, with the pixel work on a background
    /// thread; <paramref name="onEnd"/> runs on the main thread with the result.
    /// </summary>
    public void DealScreenshotInThread(Texture? banner, Vector2 bannerCorner, Vector2 targetSize, Action<Texture?>? onEnd)
    {
        if (Capture is not { } capture || !Banner(banner, out Color32[] cover) || !TargetSize(targetSize, out int width, out int height))
        {
            onEnd?.Invoke(null);
            return;
        }
        Color32[] source = capture.GetPixels32();
        (int sourceWidth, int sourceHeight) = (capture.Width, capture.Height);
        (int bannerWidth, int bannerHeight) = (banner!.Width, banner.Height);
        (int X, int Y) corner = Corner(bannerCorner);
        var output = new Texture(width, height) { Name = "Screenshot" };
        var pixels = new Color32[width * height];
        ThreadLoom.RunAsync(() =>
        {
            ScaleNearestAndStamp(source, sourceWidth, sourceHeight, cover, bannerWidth, bannerHeight, corner, pixels, width, height, 0, height);
            ThreadLoom.QueueOnMainThread(() =>
            {
                if (!EngineObject.IsAlive(output))
                {
                    onEnd?.Invoke(null);
                    return;
                }
                output.SetPixels32(pixels);
                onEnd?.Invoke(output);
            });
        });
    }

    /// <summary>Rows <paramref name="fromRow"/> to <paramref name="toRow"/> (exclusive) of the nearest-pixel scale with the banner stamped.</summary>
    internal static void ScaleNearestAndStamp(Color32[] source, int sourceWidth, int sourceHeight, Color32[] cover, int coverWidth, int coverHeight,
        (int X, int Y) corner, Color32[] output, int width, int height, int fromRow, int toRow)
    {
        for (int row = fromRow; row < toRow; row++)
        {
            int sourceRow = (int)((long)row * sourceHeight / height);
            for (int column = 0; column < width; column++)
            {
                int sourceColumn = (int)((long)column * sourceWidth / width);
                output[row * width + column] = source[sourceRow * sourceWidth + sourceColumn];
            }
        }
        Stamp(output, width, height, cover, coverWidth, coverHeight, corner, fromRow, toRow);
    }

    /// <summary>
    /// Blends the banner over rows <paramref name="fromRow"/>–<paramref name="toRow"/> of the picture
    /// where they overlap: banner × a + picture × (1 − a), opaque; banner pixels of alpha 0 change nothing.
    /// </summary>
    private static void Stamp(Color32[] picture, int width, int height, Color32[] cover, int coverWidth, int coverHeight,
        (int X, int Y) corner, int fromRow, int toRow)
    {
        int rowStart = Math.Max(fromRow, Math.Max(0, corner.Y));
        int rowEnd = (int)Math.Min(Math.Min(toRow, height), (long)corner.Y + coverHeight);
        int columnStart = Math.Max(0, corner.X);
        int columnEnd = (int)Math.Min(width, (long)corner.X + coverWidth);
        for (int row = rowStart; row < rowEnd; row++)
        {
            int coverRow = (row - corner.Y) * coverWidth;
            for (int column = columnStart; column < columnEnd; column++)
            {
                Color32 c = cover[coverRow + column - corner.X];
                if (c.A == 0)
                {
                    continue;
                }
                ref Color32 p = ref picture[row * width + column];
                p = new Color32(Mix(c.R, p.R, c.A), Mix(c.G, p.G, c.A), Mix(c.B, p.B, c.A), 255);
            }
        }
    }

    private static byte Mix(byte cover, byte under, byte alpha) => (byte)((cover * alpha + under * (255 - alpha) + 127) / 255);

    private static (int X, int Y) Corner(Vector2 position) =>
        ((int)Math.Clamp(MathF.Floor(position.X), int.MinValue / 2, int.MaxValue / 2), (int)Math.Clamp(MathF.Floor(position.Y), int.MinValue / 2, int.MaxValue / 2));

    private static bool TargetSize(Vector2 size, out int width, out int height)
    {
        width = float.IsFinite(size.X) ? (int)Math.Clamp(size.X, -1f, Texture.MaxSize + 1f) : -1;
        height = float.IsFinite(size.Y) ? (int)Math.Clamp(size.Y, -1f, Texture.MaxSize + 1f) : -1;
        if (width >= 1 && height >= 1 && width <= Texture.MaxSize && height <= Texture.MaxSize)
        {
            return true;
        }
        s_logger.Error($"cannot scale a screenshot to {size.X}x{size.Y}: a texture is 1 to {Texture.MaxSize} pixels on each side");
        return false;
    }

    private static bool Banner(Texture? banner, out Color32[] pixels)
    {
        if (!EngineObject.IsAlive(banner))
        {
            s_logger.Error("cannot stamp a screenshot without a banner texture");
            pixels = [];
            return false;
        }
        pixels = banner!.GetPixels32();
        return true;
    }

    private static Texture Made(int width, int height, Color32[] pixels)
    {
        var texture = new Texture(width, height) { Name = "Screenshot" };
        texture.SetPixels32(pixels);
        return texture;
    }

    private IEnumerator CaptureAtEndOfFrame(Rect screenRect, GameObject?[] hideObjs, Action<Texture?>? onComplete)
    {
        var hidden = new List<Transform>(hideObjs.Length);
        try
        {
            foreach (GameObject? gameObject in hideObjs)
            {
                if (EngineObject.IsAlive(gameObject))
                {
                    Transform transform = gameObject!.Transform;
                    transform.Position -= new Vector3(0, HideOffset, 0);
                    hidden.Add(transform);
                }
            }
            yield return Wait.EndOfFrame;
            _tempTexture = ReadScreen(screenRect);
        }
        finally
        {
            foreach (Transform transform in hidden)
            {
                if (EngineObject.IsAlive(transform))
                {
                    transform.Position += new Vector3(0, HideOffset, 0);
                }
            }
        }
        onComplete?.Invoke(_tempTexture);
    }

    private static Texture? ReadScreen(Rect screenRect)
    {
        VornEngine.Rendering.IRenderBackend backend = Engine.Current.RenderBackend;
        int xMin = Math.Max(0, Floor(screenRect.XMin));
        int yMin = Math.Max(0, Floor(screenRect.YMin));
        int xMax = Math.Min(backend.Width, Floor(screenRect.XMax));
        int yMax = Math.Min(backend.Height, Floor(screenRect.YMax));
        if (xMax <= xMin || yMax <= yMin)
        {
            s_logger.Warn($"nothing to capture: the rectangle {screenRect} holds no pixel of the {backend.Width}x{backend.Height} screen");
            return null;
        }
        byte[] screen = new byte[backend.Width * backend.Height * 4];
        backend.ReadPixels(null, screen);
        int width = xMax - xMin;
        int height = yMax - yMin;
        byte[] rgba = new byte[width * height * 4];
        for (int row = 0; row < height; row++)
        {
            screen.AsSpan(((yMin + row) * backend.Width + xMin) * 4, width * 4).CopyTo(rgba.AsSpan(row * width * 4));
        }
        // The capture is an opaque picture, whatever alpha the screen's pixels hold.
        for (int i = 3; i < rgba.Length; i += 4)
        {
            rgba[i] = 255;
        }
        var texture = new Texture(width, height) { Name = "Screenshot" };
        texture.SetPixels32(rgba);
        return texture;
    }

    private static int Floor(float value) => float.IsFinite(value) ? (int)Math.Clamp(MathF.Floor(value), -1f, Texture.MaxSize + 1f) : 0;

    private IEnumerator ScaleAndStampOverFrames(Texture? coverTex, (int X, int Y) corner, Vector2 targetSize, Action<Texture?>? onComplete)
    {
        if (Capture is not { } capture || !Banner(coverTex, out Color32[] cover) || !TargetSize(targetSize, out int width, out int height))
        {
            onComplete?.Invoke(null);
            yield break;
        }
        Color32[] source = capture.GetPixels32();
        (int sourceWidth, int sourceHeight) = (capture.Width, capture.Height);
        (int coverWidth, int coverHeight) = (coverTex!.Width, coverTex.Height);
        var output = new Texture(width, height) { Name = "Screenshot" };
        var pixels = new Color32[width * height];
        yield return null;
        for (int row = 0; row < height; row += RowsPerStep)
        {
            yield return null;
            ScaleNearestAndStamp(source, sourceWidth, sourceHeight, cover, coverWidth, coverHeight, corner, pixels, width, height,
                row, Math.Min(height, row + RowsPerStep));
        }
        yield return null;
        if (!EngineObject.IsAlive(output))
        {
            onComplete?.Invoke(null);
            yield break;
        }
        output.SetPixels32(pixels);
        onComplete?.Invoke(output);
    }
}

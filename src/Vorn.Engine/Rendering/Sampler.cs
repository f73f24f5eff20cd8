using System.Numerics;

namespace VornEngine.Rendering;

/// <summary>
/// Reads a headless picture (packed RGBA words, bottom row first) the way a GPU texture unit with
/// clamped edges does: nearest pixel or bilinear between pixel centres; channels 0–255 as floats.
/// </summary>
internal readonly struct Sampler(uint[] pixels, int width, int height, FilterMode filter)
{
    public int Width => width;

    public int Height => height;

    public Vector4 Sample(float u, float v)
    {
        if (float.IsNaN(u) || float.IsNaN(v))
        {
            return Vector4.Zero;
        }
        if (filter == FilterMode.Point)
        {
            int x = Math.Clamp((int)MathF.Floor(u * width), 0, width - 1);
            int y = Math.Clamp((int)MathF.Floor(v * height), 0, height - 1);
            return Rasterizer.Unpack(pixels[y * width + x]);
        }
        float fx = Math.Clamp(u * width - 0.5f, 0f, width - 1);
        float fy = Math.Clamp(v * height - 0.5f, 0f, height - 1);
        int x0 = (int)fx;
        int y0 = (int)fy;
        int x1 = Math.Min(x0 + 1, width - 1);
        int y1 = Math.Min(y0 + 1, height - 1);
        float tx = fx - x0;
        float ty = fy - y0;
        Vector4 bottom = Vector4.Lerp(Rasterizer.Unpack(pixels[y0 * width + x0]), Rasterizer.Unpack(pixels[y0 * width + x1]), tx);
        Vector4 top = Vector4.Lerp(Rasterizer.Unpack(pixels[y1 * width + x0]), Rasterizer.Unpack(pixels[y1 * width + x1]), tx);
        return Vector4.Lerp(bottom, top, ty);
    }
}

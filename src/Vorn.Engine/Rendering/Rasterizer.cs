using System.Buffers.Binary;
using System.Numerics;

namespace VornEngine.Rendering;

/// <summary>The headless backend's triangle filler.</summary>
internal static class Rasterizer
{
    /// <summary>RGBA bytes in memory order as one word, whatever the machine's byte order.</summary>
    public static uint Pack(Color32 c)
    {
        uint little = c.R | ((uint)c.G << 8) | ((uint)c.B << 16) | ((uint)c.A << 24);
        return BitConverter.IsLittleEndian ? little : BinaryPrimitives.ReverseEndianness(little);
    }

    public static Vector4 Unpack(uint word)
    {
        uint little = BitConverter.IsLittleEndian ? word : BinaryPrimitives.ReverseEndianness(word);
        return new Vector4(little & 0xFF, (little >> 8) & 0xFF, (little >> 16) & 0xFF, little >> 24);
    }

    public static void FillTriangle(uint[] target, int stride, RectInt clip, Vertex a, Vertex b, Vertex c, TextureCopy? texture)
    {
        float area = Edge(a.Position, b.Position, c.Position);
        if (!(MathF.Abs(area) > 1e-8f))
        {
            // Degenerate triangles (invisible characters, empty images) cover nothing; NaN too.
            return;
        }
        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }
        Vector2 p0 = a.Position, p1 = b.Position, p2 = c.Position;
        int xMin = Math.Max(clip.X, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int xMax = Math.Min(clip.XMax - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int yMin = Math.Max(clip.Y, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int yMax = Math.Min(clip.YMax - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        if (xMin > xMax || yMin > yMax)
        {
            return;
        }
        bool owns0 = OwnsEdge(p1, p2), owns1 = OwnsEdge(p2, p0), owns2 = OwnsEdge(p0, p1);
        Vector4 c0 = ToVector(a.Color), c1 = ToVector(b.Color), c2 = ToVector(c.Color);
        bool flatColour = c0 == c1 && c1 == c2;
        float inverseArea = 1f / area;
        for (int y = yMin; y <= yMax; y++)
        {
            var centre = new Vector2(0, y + 0.5f);
            int row = y * stride;
            for (int x = xMin; x <= xMax; x++)
            {
                centre.X = x + 0.5f;
                float w0 = Edge(p1, p2, centre);
                float w1 = Edge(p2, p0, centre);
                float w2 = Edge(p0, p1, centre);
                if (!Inside(w0, owns0) || !Inside(w1, owns1) || !Inside(w2, owns2))
                {
                    continue;
                }
                w0 *= inverseArea;
                w1 *= inverseArea;
                w2 *= inverseArea;
                Vector4 colour = flatColour ? c0 : c0 * w0 + c1 * w1 + c2 * w2;
                if (texture is not null)
                {
                    Vector2 uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                    colour *= texture.Sample(uv.X, uv.Y) * (1f / 255f);
                }
                Blend(ref target[row + x], colour);
            }
        }
    }

    private static void Blend(ref uint pixel, Vector4 source)
    {
        float alpha = source.W * (1f / 255f);
        if (alpha <= 0)
        {
            return;
        }
        Vector4 result;
        if (alpha >= 1)
        {
            result = source;
        }
        else
        {
            Vector4 destination = Unpack(pixel);
            result = source * alpha + destination * (1 - alpha);
            result.W = source.W + destination.W * (1 - alpha);
        }
        pixel = Pack(new Color32(ToByte(result.X), ToByte(result.Y), ToByte(result.Z), ToByte(result.W)));
    }

    private static byte ToByte(float channel) => (byte)Math.Clamp((int)(channel + 0.5f), 0, 255);

    private static Vector4 ToVector(Color32 c) => new(c.R, c.G, c.B, c.A);

    /// <summary>Twice the signed area of (a, b, p): positive when p lies left of a→b (counter-clockwise, y up).</summary>
    private static float Edge(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);

    /// <summary>
    /// A pixel centre exactly on an edge belongs to one of the two triangles sharing it: the one for
    /// which the edge is a top or left edge (counter-clockwise, y up: going left, or going down).
    /// </summary>
    private static bool OwnsEdge(Vector2 from, Vector2 to) => (from.Y == to.Y && to.X < from.X) || to.Y < from.Y;

    private static bool Inside(float w, bool ownsEdge) => w > 0 || (w == 0 && ownsEdge);
}

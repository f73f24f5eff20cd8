using System.Buffers.Binary;
using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// The headless backend's triangle filler. Each row of a triangle is one span: the span's ends
/// come from the edge equations and are then checked pixel by pixel against the exact inside test
/// (pixel centres, top-left rule), so neighbouring triangles meet without gaps or double blends;
/// inside the span the barycentric weights step by constants. Opaque flat-coloured spans are
/// filled without blending.
/// </summary>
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

    public static void FillTriangle(uint[] target, int stride, RectInt clip, Vertex a, Vertex b, Vertex c, Sampler? texture, in Shading shading)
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
        var edges = new Edges(p0, p1, p2);
        Vector4 c0 = ToVector(a.Color), c1 = ToVector(b.Color), c2 = ToVector(c.Color);
        bool flatColour = c0 == c1 && c1 == c2;
        bool plain = shading == Shading.Plain;
        uint opaqueFlat = plain && flatColour && texture is null && a.Color.A == 255 ? Pack(a.Color) : 0;
        Sampler sampler = texture.GetValueOrDefault();
        float inverseArea = 1f / area;
        for (int y = yMin; y <= yMax; y++)
        {
            float cy = y + 0.5f;
            if (!edges.Span(cy, xMin, xMax, out int start, out int end))
            {
                continue;
            }
            int row = y * stride;
            if (opaqueFlat != 0)
            {
                target.AsSpan(row + start, end - start + 1).Fill(opaqueFlat);
                continue;
            }
            float cx = start + 0.5f;
            float w0 = edges.W0(cx, cy) * inverseArea, w1 = edges.W1(cx, cy) * inverseArea, w2 = edges.W2(cx, cy) * inverseArea;
            float d0 = edges.StepX0 * inverseArea, d1 = edges.StepX1 * inverseArea, d2 = edges.StepX2 * inverseArea;
            for (int x = start; x <= end; x++)
            {
                Vector4 colour = flatColour ? c0 : c0 * w0 + c1 * w1 + c2 * w2;
                if (texture is not null)
                {
                    Vector2 uv = a.Uv * w0 + b.Uv * w1 + c.Uv * w2;
                    colour *= sampler.Sample(uv.X, uv.Y) * (1f / 255f);
                }
                Blend(ref target[row + x], plain ? colour : ShaderPasses.Fragment(shading, colour));
                w0 += d0;
                w1 += d1;
                w2 += d2;
            }
        }
    }

    /// <summary>Replaces every pixel of <paramref name="target"/> with one pass of a shader over <paramref name="source"/>, sampled at the pixel centres.</summary>
    public static void FillPass(uint[] target, int width, int height, in Sampler source, in Shading shading, int pass)
    {
        for (int y = 0; y < height; y++)
        {
            float v = (y + 0.5f) / height;
            int row = y * width;
            for (int x = 0; x < width; x++)
            {
                Vector4 colour = ShaderPasses.Pass(shading, pass, source, new Vector2((x + 0.5f) / width, v));
                target[row + x] = Pack(new Color32(ToByte(colour.X), ToByte(colour.Y), ToByte(colour.Z), ToByte(colour.W)));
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

    /// <summary>The three edge equations of a counter-clockwise triangle and which of its edges own the pixel centres on them.</summary>
    private readonly struct Edges
    {
        private readonly Vector2 _p0, _p1, _p2;
        private readonly bool _owns0, _owns1, _owns2;

        public Edges(Vector2 p0, Vector2 p1, Vector2 p2)
        {
            _p0 = p0;
            _p1 = p1;
            _p2 = p2;
            _owns0 = OwnsEdge(p1, p2);
            _owns1 = OwnsEdge(p2, p0);
            _owns2 = OwnsEdge(p0, p1);
        }

        // Each weight grows by -(to.Y - from.Y) per pixel to the right.
        public float StepX0 => -(_p2.Y - _p1.Y);

        public float StepX1 => -(_p0.Y - _p2.Y);

        public float StepX2 => -(_p1.Y - _p0.Y);

        public float W0(float x, float y) => Edge(_p1, _p2, new Vector2(x, y));

        public float W1(float x, float y) => Edge(_p2, _p0, new Vector2(x, y));

        public float W2(float x, float y) => Edge(_p0, _p1, new Vector2(x, y));

        /// <summary>The first and last pixel of row centre <paramref name="cy"/> inside the triangle, within xMin–xMax.</summary>
        public bool Span(float cy, int xMin, int xMax, out int start, out int end)
        {
            float low = xMin, high = xMax;
            Narrow(_p1, _p2, cy, ref low, ref high);
            Narrow(_p2, _p0, cy, ref low, ref high);
            Narrow(_p0, _p1, cy, ref low, ref high);
            if (!(low <= high + 1))
            {
                start = end = 0;
                return false;
            }
            // The solved bounds are close; the exact test settles the pixels at either end.
            start = Math.Max(xMin, (int)MathF.Floor(low - 0.5f) - 1);
            end = Math.Min(xMax, (int)MathF.Ceiling(high - 0.5f) + 1);
            while (start <= end && !Inside(start + 0.5f, cy))
            {
                start++;
            }
            while (end >= start && !Inside(end + 0.5f, cy))
            {
                end--;
            }
            return start <= end;
        }

        private bool Inside(float x, float y)
        {
            var p = new Vector2(x, y);
            return Test(Edge(_p1, _p2, p), _owns0) && Test(Edge(_p2, _p0, p), _owns1) && Test(Edge(_p0, _p1, p), _owns2);
        }

        private static bool Test(float w, bool owns) => w > 0 || (w == 0 && owns);

        /// <summary>Limits the pixel-centre range to where the edge's equation is not negative on this row.</summary>
        private static void Narrow(Vector2 from, Vector2 to, float cy, ref float low, ref float high)
        {
            // w(x) = (to.X - from.X)(cy - from.Y) - (to.Y - from.Y)(x - from.X)
            float slope = -(to.Y - from.Y);
            float atZero = (to.X - from.X) * (cy - from.Y) + (to.Y - from.Y) * from.X;
            if (slope == 0)
            {
                if (atZero < 0)
                {
                    low = float.MaxValue;
                }
                return;
            }
            float crossing = -atZero / slope;
            if (slope > 0)
            {
                low = MathF.Max(low, crossing);
            }
            else
            {
                high = MathF.Min(high, crossing);
            }
        }

        /// <summary>
        /// A pixel centre exactly on an edge belongs to one of the two triangles sharing it: the one for
        /// which the edge is a top or left edge (counter-clockwise, y up: going left, or going down).
        /// </summary>
        private static bool OwnsEdge(Vector2 from, Vector2 to) => (from.Y == to.Y && to.X < from.X) || to.Y < from.Y;
    }
}

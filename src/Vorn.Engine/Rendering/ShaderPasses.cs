using System.Numerics;

namespace VornEngine.Rendering;

/// <summary>
/// The built-in shaders' arithmetic on the CPU, for the headless backend. The window's GLSL in
/// the player repeats these formulas line for line; the shared contract suite holds the two to
/// the same pixels.
/// </summary>
internal static class ShaderPasses
{
    /// <summary>Seven-tap blur weights, centre in the middle; they sum to one.</summary>
    public static readonly float[] BlurWeights = [0.0205f, 0.0855f, 0.232f, 0.324f, 0.232f, 0.0855f, 0.0205f];

    // Rec. 601 luma: what a grey control looks like to the eye, not a plain channel average.
    private static readonly Vector3 s_luma = new(0.299f, 0.587f, 0.114f);

    /// <summary>The colour of a drawn fragment (0–255 channels) before blending, from its vertex colour times its sample.</summary>
    public static Vector4 Fragment(in Shading shading, Vector4 shaded)
    {
        Vector4 tinted = shaded * new Vector4(shading.Tint.R, shading.Tint.G, shading.Tint.B, shading.Tint.A);
        return shading.Program == ShaderProgram.Grey ? Desaturate(tinted) : tinted;
    }

    /// <summary>One output pixel of a full-target pass at normalized <paramref name="uv"/> over <paramref name="source"/>.</summary>
    public static Vector4 Pass(in Shading shading, int pass, in Sampler source, Vector2 uv)
    {
        switch (shading.Program)
        {
            case ShaderProgram.RapidBlur:
                var texel = new Vector2(1f / source.Width, 1f / source.Height);
                return pass switch
                {
                    0 => Reduce(source, uv, texel * shading.Spread),
                    1 => Blur(source, uv, new Vector2(0, texel.Y * shading.Spread)),
                    _ => Blur(source, uv, new Vector2(texel.X * shading.Spread, 0)),
                };
            case ShaderProgram.Hidden:
                return Vector4.Zero;
            default:
                return Fragment(shading, source.Sample(uv.X, uv.Y));
        }
    }

    private static Vector4 Desaturate(Vector4 colour)
    {
        float grey = Vector3.Dot(new Vector3(colour.X, colour.Y, colour.Z), s_luma);
        return new Vector4(grey, grey, grey, colour.W);
    }

    private static Vector4 Reduce(in Sampler source, Vector2 uv, Vector2 offset) =>
        (source.Sample(uv.X + offset.X, uv.Y + offset.Y)
        + source.Sample(uv.X - offset.X, uv.Y + offset.Y)
        + source.Sample(uv.X + offset.X, uv.Y - offset.Y)
        + source.Sample(uv.X - offset.X, uv.Y - offset.Y)) * 0.25f;

    private static Vector4 Blur(in Sampler source, Vector2 uv, Vector2 step)
    {
        Vector4 sum = Vector4.Zero;
        for (int k = 0; k < BlurWeights.Length; k++)
        {
            Vector2 at = uv + step * (k - 3);
            sum += source.Sample(at.X, at.Y) * BlurWeights[k];
        }
        return sum;
    }
}

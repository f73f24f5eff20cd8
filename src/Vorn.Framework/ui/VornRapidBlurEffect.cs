using System.Diagnostics.CodeAnalysis;
using VornEngine.Rendering;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// A camera post-effect that blurs the camera's picture: one reducing pass into a picture
/// 2^<see cref="DownSampleNum"/> times smaller, then <see cref="BlurIterations"/> rounds of a
/// vertical and a horizontal pass whose taps spread wider each round. The shared statics carry the
/// settings to every blur component from the next frame on, so scripts tune all of them at once.
/// As a camera's only effect it has the camera rendered at half the size the reducing pass reads
/// and gives its small result to be stretched onto the screen, so no pass of the chain touches
/// every pixel of the full-size picture.
/// </summary>
/// <remarks>
/// The reduction stops at one pixel and the rounds at <see cref="MaxIterations"/>: a script that
/// asks for a reduction of 30 or a thousand rounds gets a blur, not a zero-sized target or a frame
/// that never ends.
/// </remarks>
public sealed class VornRapidBlurEffect : Component, IReducingPostEffect
{
    public const string DefaultShaderName = "TOLVE/RapidBlurEffect";

    /// <summary>The most blur rounds one frame runs.</summary>
    public const int MaxIterations = 16;

    private const string DownSampleProperty = "_DownSampleValue";

    public static int ChangeValue { get; set; } = 1;

    public static float ChangeValue2 { get; set; } = 1.4f;

    public static int ChangeValue3 { get; set; } = 2;

    public string ShaderName { get; set; } = DefaultShaderName;

    public Shader? CurShader { get; set; }

    public int DownSampleNum { get; set; } = 1;

    public float BlurSpreadSize { get; set; } = 1.4f;

    public int BlurIterations { get; set; } = 2;

    /// <summary>Made from <see cref="CurShader"/> on first use; never saved with the object.</summary>
    public Material? CurMaterial { get; private set; }

    [MemberNotNullWhen(true, nameof(CurShader))]
    private bool CanBlur => CurShader is not null && CurShader.PassCount >= 3;

    internal static void ResetState()
    {
        ChangeValue = 1;
        ChangeValue2 = 1.4f;
        ChangeValue3 = 2;
    }

    /// <summary>Copies the component's settings into the shared statics (before the first frame and when the settings are edited).</summary>
    public void OnValidate()
    {
        ChangeValue = DownSampleNum;
        ChangeValue2 = BlurSpreadSize;
        ChangeValue3 = BlurIterations;
    }

    /// <summary>
    /// One halving less than the down-sampling: the reducing pass then still averages its four
    /// taps over a picture twice the blur's size, so thin lines and small moving sparkles keep
    /// their weight instead of flickering in and out between pixel centres.
    /// </summary>
    public int SourceReduction => CanBlur ? Math.Max(0, Shift - 1) : 0;

    private int Shift => Math.Clamp(DownSampleNum, 0, 30);

    public void OnRenderImage(RenderTarget source, RenderTarget destination, RenderContext context)
    {
        if (!CanBlur)
        {
            context.Backend.Blit(source, destination, null, 0);
            return;
        }
        RenderTarget blurred = OnRenderReduced(source, 0, context);
        context.Backend.Blit(blurred, destination, null, 0);
        context.ReleaseTemporary(blurred);
    }

    /// <summary>
    /// The blurred picture at the size the down-sampling gives the camera, a temporary of
    /// <paramref name="context"/>; without the blur shader, a plain copy at the source's size.
    /// </summary>
    public RenderTarget OnRenderReduced(RenderTarget source, int reduction, RenderContext context)
    {
        IRenderBackend backend = context.Backend;
        if (!CanBlur)
        {
            RenderTarget copy = context.GetTemporary(source.Width, source.Height);
            backend.Blit(source, copy, null, 0);
            return copy;
        }
        if (!EngineObject.IsAlive(CurMaterial) || !ReferenceEquals(CurMaterial!.Shader, CurShader))
        {
            EngineObject.DestroyNow(CurMaterial);
            CurMaterial = new Material(CurShader) { Name = ShaderName };
        }
        Material material = CurMaterial!;
        int shift = Shift;
        int given = Math.Clamp(reduction, 0, shift);
        float factor = 1f / (1 << shift);
        int width = Math.Max(1, source.Width >> (shift - given));
        int height = Math.Max(1, source.Height >> (shift - given));
        float spread = float.IsFinite(BlurSpreadSize) ? BlurSpreadSize : 0f;

        // The reducing taps lie as far apart in the picture as over a full-size source; a reduced
        // source has fewer pixels over the same distance.
        material.SetFloat(DownSampleProperty, factor * spread / (1 << given));
        source.FilterMode = FilterMode.Bilinear;
        RenderTarget buffer = context.GetTemporary(width, height);
        backend.Blit(source, buffer, material, 0);
        int iterations = Math.Clamp(BlurIterations, 0, MaxIterations);
        for (int i = 0; i < iterations; i++)
        {
            material.SetFloat(DownSampleProperty, factor * spread + i);
            RenderTarget vertical = context.GetTemporary(width, height);
            backend.Blit(buffer, vertical, material, 1);
            context.ReleaseTemporary(buffer);
            buffer = context.GetTemporary(width, height);
            backend.Blit(vertical, buffer, material, 2);
            context.ReleaseTemporary(vertical);
        }
        return buffer;
    }

    protected override void OnFirstFrame()
    {
        OnValidate();
        CurShader = Shader.Find(ShaderName);
    }

    protected override void OnFrame()
    {
        DownSampleNum = ChangeValue;
        BlurSpreadSize = ChangeValue2;
        BlurIterations = ChangeValue3;
    }

    protected override void OnDeactivate()
    {
        EngineObject.DestroyNow(CurMaterial);
        CurMaterial = null;
    }
}

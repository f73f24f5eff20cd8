using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public sealed class VornRapidBlurEffectTests
{
    [Fact]
    public void ABlurredCameraShowsAScreenOfLowerVariance()
    {
        using var screen = new SmallScreen(32, 32);
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        var canvas = new GameObject("stripes").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        for (int x = 0; x < 32; x += 4)
        {
            screen.AddImage($"stripe{x}", new Rect(x, 0, 2, 32), Color.White, canvas.Transform);
        }
        screen.Step();
        double sharp = Variance(screen);

        camera.GameObject.AddComponent<VornRapidBlurEffect>();
        screen.Step(2);
        Assert.True(Variance(screen) < sharp / 4);
    }

    [Theory]
    [InlineData(1, 2, 1080, 1920, 540, 960, 6)]
    [InlineData(40, 2, 8, 8, 1, 1, 6)]
    [InlineData(0, 1000, 4, 4, 4, 4, 2 + 2 * VornRapidBlurEffect.MaxIterations)]
    [InlineData(2, -3, 16, 8, 4, 2, 2)]
    public void PassesRunOnAPictureReducedByTheDownSamplingAndNeverBelowOnePixel(
        int downSample, int iterations, int width, int height, int blurWidth, int blurHeight, int blits)
    {
        using var screen = new SmallScreen();
        var backend = new RecordingBackend(new HeadlessRenderBackend(width, height));
        var effect = new GameObject("camera").AddComponent<VornRapidBlurEffect>();
        screen.Step();
        effect.DownSampleNum = downSample;
        effect.BlurIterations = iterations;
        var context = new RenderContext(backend);
        RenderTarget source = backend.CreateRenderTarget(width, height);
        RenderTarget destination = backend.CreateRenderTarget(width, height);

        effect.OnRenderImage(source, destination, context);

        Assert.Equal(blits, backend.Blits.Count);
        Assert.Equal((blurWidth, blurHeight), backend.Blits[0]);
        Assert.Equal((width, height), backend.Blits[^1]);
    }

    [Fact]
    public void TheSharedSettingsReachEveryBlurOnTheNextFrame()
    {
        using var screen = new SmallScreen();
        var first = new GameObject("a").AddComponent<VornRapidBlurEffect>();
        var second = new GameObject("b").AddComponent<VornRapidBlurEffect>();
        screen.Step();
        Assert.Same(Shader.RapidBlur, first.CurShader);

        VornRapidBlurEffect.ChangeValue = 3;
        VornRapidBlurEffect.ChangeValue2 = 2.5f;
        VornRapidBlurEffect.ChangeValue3 = 4;
        screen.Step();
        Assert.Equal((3, 2.5f, 4), (first.DownSampleNum, first.BlurSpreadSize, first.BlurIterations));
        Assert.Equal((3, 2.5f, 4), (second.DownSampleNum, second.BlurSpreadSize, second.BlurIterations));
    }

    [Fact]
    public void AnUnknownShaderCopiesThePictureUnblurred()
    {
        using var screen = new SmallScreen();
        var effect = new GameObject("camera").AddComponent<VornRapidBlurEffect>();
        effect.ShaderName = "Missing/Blur";
        screen.Step();
        var backend = new RecordingBackend(new HeadlessRenderBackend(4, 4));
        effect.OnRenderImage(backend.CreateRenderTarget(4, 4), backend.CreateRenderTarget(4, 4), new RenderContext(backend));

        Assert.Equal([(4, 4)], backend.Blits);
        Assert.Contains(screen.Harness.Log, line => line.Contains("\"Missing/Blur\""));
    }

    private static double Variance(SmallScreen screen)
    {
        double sum = 0, squares = 0;
        for (int y = 0; y < 32; y++)
        {
            for (int x = 0; x < 32; x++)
            {
                double r = screen.Pixel(x, y).R;
                sum += r;
                squares += r * r;
            }
        }
        double mean = sum / 1024;
        return squares / 1024 - mean * mean;
    }

    /// <summary>A headless backend that notes the destination size of every blit.</summary>
    private sealed class RecordingBackend(HeadlessRenderBackend inner) : IRenderBackend
    {
        public List<(int Width, int Height)> Blits { get; } = [];

        public int Width => inner.Width;

        public int Height => inner.Height;

        public void UploadTexture(Texture texture) => inner.UploadTexture(texture);

        public void ReleaseTexture(Texture texture) => inner.ReleaseTexture(texture);

        public RenderTarget CreateRenderTarget(int width, int height) => inner.CreateRenderTarget(width, height);

        public void ReleaseRenderTarget(RenderTarget target) => inner.ReleaseRenderTarget(target);

        public void BeginTarget(RenderTarget? target, Color clear) => inner.BeginTarget(target, clear);

        public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
            inner.Draw(texture, scissor, vertices, indices);

        public void Draw(Texture? texture, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
            inner.Draw(texture, material, scissor, vertices, indices);

        public void DrawTarget(RenderTarget source, Material? material, RectInt scissor, ReadOnlySpan<Vertex> vertices, ReadOnlySpan<int> indices) =>
            inner.DrawTarget(source, material, scissor, vertices, indices);

        public void Blit(RenderTarget source, RenderTarget destination, Material? material, int pass)
        {
            Blits.Add((destination.Width, destination.Height));
            inner.Blit(source, destination, material, pass);
        }

        public void EndTarget() => inner.EndTarget();

        public void ReadPixels(RenderTarget? target, Span<byte> rgba) => inner.ReadPixels(target, rgba);

        public void Dispose() => inner.Dispose();
    }
}

/*
 * Checks a camera blur both by the pixels it leaves on the screen and by the blits it issues. The
 * pixel tests render a small screen and reduce its red channel to a variance, or to a sum and a
 * centre of weight. The blit tests skip the camera and call OnRenderImage with a RecordingBackend,
 * which forwards to a headless backend and keeps the size of each blit's destination. FullSizeBlur
 * wraps the same blur so that two render routes can be compared on one scene.
 */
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
        // Stripes two pixels wide start every four columns, so half of the columns are white.
        // Blurring mixes them with their neighbours and brings the variance down.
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

    /// <summary>
    /// The size is halved downSample times: 1080 by 1920 once gives 540 by 960, and 8 halved 40
    /// times stops at 1. The blits are one to reduce, two per iteration and one to write back, so 2
    /// iterations give 6. An iteration count of 1000 is held to the maximum and -3 counts as 0,
    /// which leaves 2.
    /// </summary>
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
        // Set after the step and used without another one, because a new frame copies the shared
        // settings into each blur.
        effect.DownSampleNum = downSample;
        effect.BlurIterations = iterations;
        var context = new RenderContext(backend);
        RenderTarget source = backend.CreateRenderTarget(width, height);
        RenderTarget destination = backend.CreateRenderTarget(width, height);

        effect.OnRenderImage(source, destination, context);

        Assert.Equal(blits, backend.Blits.Count);
        // The first blit goes into the reduced picture and the last one into the full-size
        // destination.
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

        // These are static, so one write has to reach both blurs. The instances take the values
        // over in the next frame, not at the assignment.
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

        // A single blit at full size means a plain copy, with no reducing or blurring pass, and
        // the log names the shader that was not found.
        Assert.Equal([(4, 4)], backend.Blits);
        Assert.Contains(screen.Harness.Log, line => line.Contains("\"Missing/Blur\""));
    }

    /// <summary>
    /// Positions and sizes are fractions of a pixel, so the shapes do not line up with the reduced
    /// grid. The cases cover one to three halvings.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 20.3f, 12.6f, 9.4f, 30.2f)]
    [InlineData(2, 2, 61.7f, 40.1f, 25.5f, 6.3f)]
    [InlineData(2, 1, 3.5f, 44.8f, 14.2f, 14.2f)]
    [InlineData(3, 2, 40.9f, 20.4f, 12.1f, 18.7f)]
    [InlineData(1, 2, 33.2f, 7.7f, 3.4f, 40.5f)]
    public void ACameraRenderedStraightIntoTheReducedPictureKeepsEachShapesWeightAndPlace(
        int downSample, int iterations, float x, float y, float width, float height)
    {
        using var screen = new SmallScreen(96, 64);
        Camera camera = new GameObject("camera").AddComponent<Camera>();
        // An opaque background keeps the blurred picture opaque, so the screen shows its colours as they are.
        (camera.ClearsColour, camera.BackgroundColor) = (true, Color.Black);
        var canvas = new GameObject("shape").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        screen.AddImage("shape", new Rect(x, y, width, height), Color.White, canvas.Transform);
        VornRapidBlurEffect blur = camera.GameObject.AddComponent<VornRapidBlurEffect>();
        (blur.DownSampleNum, blur.BlurIterations) = (downSample, iterations);
        // Called after the two values are set and before the frames run, since each frame brings
        // the shared settings into the blur.
        blur.OnValidate();
        screen.Step(2);
        (double Mass, double X, double Y) reduced = Weight(screen);

        // The blur is now reached only through the wrapper, so the camera renders at full size
        // first. The settings are the same, which leaves the route as the difference.
        blur.Enabled = false;
        camera.GameObject.AddComponent<FullSizeBlur>().Blur = blur;
        screen.Step();
        (double Mass, double X, double Y) full = Weight(screen);

        // The full-size route's reducing pass reads a quarter of the pixels, so it is no exact
        // reference either: the reduced route is held to the shape itself, as close as that route comes.
        double mass = width * height * 255;
        // The mass is compared as a ratio. The first shape weighs 9.4 × 30.2 × 255, about 72,389,
        // and the reduced route may miss that by 5 percent more than the full-size route does.
        Assert.InRange(Math.Abs(reduced.Mass / mass - 1), 0, Math.Abs(full.Mass / mass - 1) + 0.05);
        // The true centre is the left edge plus half the width, 20.3 + 4.7 = 25 for the first
        // shape, with half a pixel of extra allowance.
        Assert.InRange(Math.Abs(reduced.X - (x + width / 2)), 0, Math.Abs(full.X - (x + width / 2)) + 0.5);
        Assert.InRange(Math.Abs(reduced.Y - (y + height / 2)), 0, Math.Abs(full.Y - (y + height / 2)) + 0.5);
    }

    /// <summary>The red channel's sum over the screen and where its centre of weight lies.</summary>
    private static (double Mass, double X, double Y) Weight(SmallScreen screen)
    {
        IRenderBackend backend = screen.Harness.Engine.RenderBackend;
        byte[] pixels = new byte[backend.Width * backend.Height * 4];
        // A null target reads the screen itself.
        backend.ReadPixels(null, pixels);
        double mass = 0, x = 0, y = 0;
        for (int i = 0; i < backend.Width * backend.Height; i++)
        {
            // Each pixel takes four bytes with red first.
            double red = pixels[i * 4];
            mass += red;
            // Weighs each pixel at its centre: with a width of 96, index 100 is column 4 of row 1
            // and counts at (4.5, 1.5).
            x += red * (i % backend.Width + 0.5);
            y += red * (i / backend.Width + 0.5);
        }
        // A screen without any red would divide 0 by 0 and give NaN centres, so the scene needs a
        // lit shape.
        return (mass, x / mass, y / mass);
    }

    /// <summary>
    /// Mean of the squares minus the square of the mean. The loops and the 1024 fit a 32 by 32
    /// screen only. With half the pixels at 0 and half at 255 it gives 32512.5 - 127.5², which is
    /// 16256.25.
    /// </summary>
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

    /// <summary>The blur as a plain post-effect: the camera renders at full size and the blurred picture is written back at full size.</summary>
    private sealed class FullSizeBlur : Component, ICameraPostEffect
    {
        /// <summary>
        /// Has to be set before the camera renders again, because OnRenderImage calls straight into
        /// it.
        /// </summary>
        public VornRapidBlurEffect Blur { get; set; } = null!;

        public void OnRenderImage(RenderTarget source, RenderTarget destination, RenderContext context) =>
            Blur.OnRenderImage(source, destination, context);
    }

    /// <summary>A headless backend that notes the destination size of every blit.</summary>
    private sealed class RecordingBackend(HeadlessRenderBackend inner) : IRenderBackend
    {
        /// <summary>
        /// Kept in call order, so the first and last entries can be checked by position.
        /// </summary>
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

        /// <summary>
        /// Forwarded to the matching overload so that the material reaches the inner backend.
        /// </summary>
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

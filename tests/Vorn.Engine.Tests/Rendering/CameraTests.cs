/*
 * Renders small scenes through a UiScene and reads single pixels back to check cameras: where
 * their canvases and meshes end up, in which order they draw, how post-effects change the picture,
 * and how screen and world points convert. NewCamera and CameraCanvas build the setup, and the
 * nested effect components are attached to a camera's object. A change to the scene shows in the
 * pixels only after ui.Step, so tests change, step and then read. The colours are pure, so a pixel
 * tells which object was drawn last.
 */
using System.Numerics;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Tests.UI;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.Rendering;

public sealed class CameraTests
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Green = new(0, 255, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    [Fact]
    public void ACanvasInCameraSpaceIsDrawnIntoTheCamerasTexture()
    {
        using var ui = new UiScene(20, 10);
        var texture = new RenderTexture(20, 10);
        Camera camera = NewCamera("offscreen", 0, texture);
        CameraCanvas(camera, new Color(1, 0, 0));
        ui.Step();

        byte[] pixels = texture.ReadPixels()!;
        // The fill covers the whole texture, so its first four bytes, one pixel in R, G, B, A
        // order, are enough to check; the screen itself stays black.
        Assert.Equal(Red, new Color32(pixels[0], pixels[1], pixels[2], pixels[3]));
        Assert.Equal(new Color32(0, 0, 0, 255), ui.Pixel(5, 5));

        var hits = new List<Graphic>();
        // A canvas drawn into a texture is not on the screen, so a ray at the same point must miss
        // it.
        Canvas.RaycastAll(new Vector2(5, 5), hits);
        Assert.Empty(hits);

        // With its camera off, the canvas falls back to the screen, where it is drawn and can be
        // hit again.
        camera.Enabled = false;
        ui.Step();
        Assert.Equal(Red, ui.Pixel(5, 5));
        Canvas.RaycastAll(new Vector2(5, 5), hits);
        Assert.Single(hits);
    }

    [Fact]
    public void ScreenCamerasDrawByDepthAndOverlayCanvasesDrawOverThem()
    {
        using var ui = new UiScene(20, 10);
        Camera high = NewCamera("high", 5, null);
        Camera low = NewCamera("low", -1, null);
        CameraCanvas(high, new Color(0, 1, 0));
        CameraCanvas(low, new Color(1, 0, 0));
        ui.Add<Image>("overlay", new Rect(0, 0, 4, 4)).Color = new Color(0, 0, 1);
        ui.Step();

        Assert.Equal(Green, ui.Pixel(10, 5));
        Assert.Equal(Blue, ui.Pixel(1, 1));
        // Depth -2 is now below the other camera's -1, so "low" draws last and its red covers the
        // green.
        high.Depth = -2;
        ui.Step();
        Assert.Equal(Red, ui.Pixel(10, 5));
    }

    [Fact]
    public void PostEffectsChangeTheCamerasPictureBeforeItIsShown()
    {
        using var ui = new UiScene(20, 10);
        Camera camera = NewCamera("grey", 0, null);
        camera.GameObject.AddComponent<GreyEffect>();
        CameraCanvas(camera, new Color(1, 0, 0));
        ui.Step();

        Color32 pixel = ui.Pixel(10, 5);
        Assert.Equal((pixel.R, pixel.G), (pixel.G, pixel.B));
        // Pure red weighs about 0.3 in the grey value, which gives 76 of 255; the range allows two
        // either way.
        Assert.InRange(pixel.R, 74, 78);
    }

    /// <summary>
    /// As the only effect it gets the 20x10 camera halved once, 10x5, with reduction 1. After a
    /// grey effect it gets the full-size picture with reduction 0, already grey, so the left side
    /// reads 76 instead of 255.
    /// </summary>
    [Theory]
    [InlineData(false, 10, 5, 1, 255)]
    [InlineData(true, 20, 10, 0, 76)]
    public void AnEffectOnAReducedCopyGetsTheCameraRenderedSmallAsItsOnlyEffectAndItsSmallResultIsStretched(
        bool greyFirst, int sourceWidth, int sourceHeight, int reduction, byte left)
    {
        using var ui = new UiScene(20, 10);
        Camera camera = NewCamera("reduced", 0, null);
        if (greyFirst)
        {
            camera.GameObject.AddComponent<GreyEffect>();
        }
        ReducingEffect effect = camera.GameObject.AddComponent<ReducingEffect>();
        // The fill is transparent, so red comes only from the image over the left 8 of 20 pixels.
        Canvas canvas = CameraCanvas(camera, new Color(0, 0, 0, 0));
        ui.Add<Image>("left", new Rect(0, 0, 8, 10), canvas.Transform).Color = new Color(1, 0, 0);
        ui.Step();

        Assert.Equal((sourceWidth, sourceHeight, reduction), effect.Given);
        // The result is 5 pixels wide, each stretched over 4 on the screen: column 0 covers screen
        // pixel 2 and is red, column 3 covers pixel 15 and is not.
        Assert.Equal(left, ui.Pixel(2, 5).R);
        Assert.Equal(0, ui.Pixel(15, 5).R);
    }

    [Fact]
    public void AReducedEffectThatFailsIsLoggedAndTheCameraShownAsItRendered()
    {
        using var ui = new UiScene(20, 10);
        Camera camera = NewCamera("failing", 0, null);
        camera.GameObject.AddComponent<ReducingEffect>().Fails = true;
        Canvas canvas = CameraCanvas(camera, new Color(0, 0, 0, 0));
        ui.Add<Image>("left", new Rect(0, 0, 8, 10), canvas.Transform).Color = new Color(1, 0, 0);
        ui.Step();

        // The exception must not escape ui.Step: it becomes one log line naming the effect and the
        // camera, and the red image still appears in full strength.
        Assert.Single(ui.Harness.Log, line => line.Contains("post-effect ReducingEffect on camera \"failing\" failed", StringComparison.Ordinal));
        Assert.Equal(255, ui.Pixel(2, 5).R);
        Assert.Equal(0, ui.Pixel(15, 5).R);
    }

    [Fact]
    public void AMeshRendererIsDrawnThroughTheCameraAndBadTrianglesAreSkipped()
    {
        using var ui = new UiScene(20, 10);
        Camera camera = NewCamera("eye", 0, null);
        camera.Transform.Position = new Vector3(0, 0, -10);
        var quad = new GameObject("quad");
        // The last triangle, 0, 1, 9, points past the four vertices; it must be left out without
        // losing the two good ones before it.
        quad.AddComponent<MeshRenderer>().Mesh = new Mesh
        {
            Vertices = [new(-2, -2, 0), new(-2, 2, 0), new(2, 2, 0), new(2, -2, 0)],
            Colors = [Red, Red, Red, Red],
            Triangles = [0, 1, 2, 2, 3, 0, 0, 1, 9],
        };
        ui.Step();

        Assert.Equal(Red, ui.Pixel(10, 5));
        Assert.Equal(new Color32(0, 0, 0, 255), ui.Pixel(1, 1));
        // Seven units to the left the quad spans x from -9 to -5, so it uncovers the centre pixel.
        quad.Transform.Position = new Vector3(-7, 0, 0);
        ui.Step();
        Assert.Equal(Red, ui.Pixel(3, 5));
        Assert.Equal(new Color32(0, 0, 0, 255), ui.Pixel(10, 5));
    }

    /// <summary>
    /// Both quads cover the same area, so the one drawn last shows. Queues -1 and GeometryQueue
    /// leave the second, red, on top; 3000 moves the first behind it in the order, so blue shows.
    /// </summary>
    [Theory]
    [InlineData(-1, 255, 0)]
    [InlineData(Material.GeometryQueue, 255, 0)]
    [InlineData(3000, 0, 255)]
    public void RenderersDrawByTheirMaterialsQueueAndEqualQueuesInTheOrderTheyCameIn(int firstQueue, byte red, byte blue)
    {
        using var ui = new UiScene(20, 10);
        Camera camera = NewCamera("eye", 0, null);
        camera.Transform.Position = new Vector3(0, 0, -10);
        MeshRenderer first = Quad("first", new Color32(0, 0, 255, 255));
        first.SharedMaterial = new Material(Shader.Default) { RenderQueue = firstQueue };
        Quad("second", new Color32(255, 0, 0, 255));
        ui.Step();

        Assert.Equal(new Color32(red, 0, blue, 255), ui.Pixel(10, 5));

        static MeshRenderer Quad(string name, Color32 colour)
        {
            MeshRenderer renderer = new GameObject(name).AddComponent<MeshRenderer>();
            renderer.Mesh = new Mesh
            {
                Vertices = [new(-2, -2, 0), new(-2, 2, 0), new(2, 2, 0), new(2, -2, 0)],
                Colors = [colour, colour, colour, colour],
                Triangles = [0, 1, 2, 2, 3, 0],
            };
            return renderer;
        }
    }

    /// <summary>
    /// The last case lies left of the screen's edge: conversion does not clamp, so such a point
    /// must come back unchanged too.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 50f)]
    [InlineData(-3.5f, 7.25f)]
    public void ScreenAndWorldPointsConvertBothWays(float x, float y)
    {
        using var ui = new UiScene(200, 100);
        Camera camera = NewCamera("eye", 0, null);
        camera.OrthographicSize = 2.5f;
        camera.Transform.Position = new Vector3(1, -2, -10);

        Vector3 world = camera.ScreenToWorldPoint(new Vector3(x, y, 3));
        Assert.Equal(new Vector3(x, y, 3), camera.WorldToScreenPoint(world), new Vector3Comparer());
        // The middle of the screen lies at the camera's x and y, and a screen z of 0 gives world z
        // 0 although the camera stands at -10.
        Assert.Equal(new Vector3(1, -2, 0), camera.ScreenToWorldPoint(new Vector3(100, 50, 0)), new Vector3Comparer());
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), camera.ScreenToViewportPoint(new Vector3(100, 50, 0)));
    }

    /// <summary>
    /// A null texture makes the camera draw to the screen.
    /// </summary>
    private static Camera NewCamera(string name, float depth, RenderTexture? texture)
    {
        Camera camera = new GameObject(name).AddComponent<Camera>();
        camera.Depth = depth;
        camera.TargetTexture = texture;
        return camera;
    }

    /// <summary>
    /// Returns the canvas so that a test can put further images under it, drawn by the same camera
    /// over the fill.
    /// </summary>
    private static Canvas CameraCanvas(Camera camera, Color colour)
    {
        Canvas canvas = new GameObject($"{camera.Name} canvas").AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        canvas.WorldCamera = camera;
        var child = new GameObject("fill");
        RectTransform rect = child.MakeRectTransform();
        rect.SetParent(canvas.Transform, keepWorldPosition: false);
        // Anchors at opposite corners with no extra size stretch the child over the whole canvas,
        // whatever size the camera's target gives it.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        child.AddComponent<Image>().Color = colour;
        return canvas;
    }

    private sealed class GreyEffect : Component, ICameraPostEffect
    {
        private readonly Material _grey = new(Shader.Grey);

        public void OnRenderImage(RenderTarget source, RenderTarget destination, RenderContext context) =>
            context.Backend.Blit(source, destination, _grey, 0);
    }

    /// <summary>Takes its source halved once and returns it at a quarter of the camera's width, its own height.</summary>
    private sealed class ReducingEffect : Component, IReducingPostEffect
    {
        public (int Width, int Height, int Reduction) Given { get; private set; }

        public bool Fails { get; set; }

        /// <summary>
        /// This only asks for one halving; OnRenderReduced is told the reduction its source really
        /// has, which is 0 when another effect ran first.
        /// </summary>
        public int SourceReduction => 1;

        public void OnRenderImage(RenderTarget source, RenderTarget destination, RenderContext context) =>
            context.Backend.Blit(source, destination, null, 0);

        public RenderTarget OnRenderReduced(RenderTarget source, int reduction, RenderContext context)
        {
            // Recorded from the source itself, so the test compares the real size and not just the
            // requested reduction.
            Given = (source.Width, source.Height, reduction);
            if (Fails)
            {
                throw new InvalidOperationException("the effect broke");
            }
            RenderTarget result = context.GetTemporary(5, source.Height);
            context.Backend.Blit(source, result, null, 0);
            return result;
        }
    }

    private sealed class Vector3Comparer : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) < 1e-3f;

        /// <summary>
        /// Vectors that are equal within the tolerance must have equal hashes, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}

/*
 * Holds the drawing tests that a backend has to pass; xUnit runs the inherited tests for each
 * concrete subclass, which supplies Create. A test opens a target with BeginTarget (null is the
 * screen), draws quads, closes it with EndTarget and then fetches the pixels through Read.
 * Positions are in pixels with y upwards and the RGBA bytes start with the bottom row, so At takes
 * the same coordinates as Quad. AssertNear replaces exact comparison where blending, filtering or
 * shading may round differently.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.Values;

namespace Vorn.TestSupport;

/// <summary>
/// What every render backend must do, run against each implementation: clearing, covering pixel
/// centres, scissor rectangles, texture sampling and re-uploads, straight alpha blending, render
/// targets and read-back. A backend's test class derives from this and makes the backend.
/// </summary>
public abstract class RenderBackendContract
{
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Color32Black = new(0, 0, 0, 255);
    private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];

    /// <summary>A backend whose screen is <paramref name="width"/> × <paramref name="height"/> pixels.</summary>
    protected abstract IRenderBackend Create(int width, int height);

    [Fact]
    public void ClearingFillsTheScreenAndReadBackIsBottomRowFirst()
    {
        using IRenderBackend backend = Create(8, 4);
        Assert.Equal((8, 4), (backend.Width, backend.Height));
        backend.BeginTarget(null, new Color(0, 0, 1));
        // The quad is one pixel high at y = 0, so red in row 0 and the blue clear colour in row 1
        // prove that the bottom row comes first.
        backend.Draw(null, Full(backend), Quad(0, 0, 8, 1, Red), QuadIndices);
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(Red, At(pixels, 8, 3, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, 8, 3, 1));
        // A full read needs 8 × 4 × 4 = 128 bytes; a shorter buffer must be refused.
        Assert.Throws<ArgumentException>(() => backend.ReadPixels(null, new byte[5]));
    }

    [Fact]
    public void TrianglesCoverThePixelsWhoseCentresTheyContainAndTheScissorClips()
    {
        using IRenderBackend backend = Create(10, 10);
        backend.BeginTarget(null, Color.Black);
        // The quad spans x 2 to 8 and y 2 to 6, the scissor x 0 to 6. Pixel (5, 5) has its centre
        // at 5.5 and is the last one inside both; (1, 2) and (2, 6) have centres outside the quad,
        // and (6, 3) is in the quad but cut by the scissor.
        backend.Draw(null, new RectInt(0, 0, 6, 10), Quad(2, 2, 8, 6, Red), QuadIndices);
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(Red, At(pixels, 10, 2, 2));
        Assert.Equal(Red, At(pixels, 10, 5, 5));
        Assert.Equal(Color32Black, At(pixels, 10, 1, 2));
        Assert.Equal(Color32Black, At(pixels, 10, 2, 6));
        Assert.Equal(Color32Black, At(pixels, 10, 6, 3));
    }

    [Fact]
    public void TexturesAreSampledAndChangesToThemAreSeen()
    {
        using IRenderBackend backend = Create(4, 2);
        var texture = new Texture(2, 1);
        texture.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        texture.SetPixel32(1, 0, new Color32(0, 0, 255, 255));
        backend.UploadTexture(texture);
        DrawTexture(backend, texture);
        byte[] pixels = Read(backend, null);
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, 4, 0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), At(pixels, 4, 3, 1));

        // No upload call follows this change, so the draw itself must notice it. After
        // ReleaseTexture too, the next draw has to bring the pixels back from the texture.
        texture.SetPixel32(0, 0, Red);
        DrawTexture(backend, texture);
        Assert.Equal(Red, At(Read(backend, null), 4, 0, 0));
        backend.ReleaseTexture(texture);
        DrawTexture(backend, texture);
        Assert.Equal(Red, At(Read(backend, null), 4, 0, 0));
    }

    // A draw shows the texture as it was when it was drawn, even when the texture changes before
    // the frame ends or is read (a glyph atlas grows in the middle of a frame).
    [Fact]
    public void ADrawKeepsTheTextureAsItWasWhenDrawn()
    {
        using IRenderBackend backend = Create(4, 2);
        var texture = new Texture(1, 1);
        texture.SetPixel32(0, 0, new Color32(0, 255, 0, 255));
        var white = new Color32(255, 255, 255, 255);

        backend.BeginTarget(null, Color.Black);
        backend.Draw(texture, Full(backend), Quad(0, 0, 2, 2, white), QuadIndices);
        texture.SetPixel32(0, 0, Red);
        backend.Draw(texture, Full(backend), Quad(2, 0, 4, 2, white), QuadIndices);
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(new Color32(0, 255, 0, 255), At(pixels, 4, 0, 0));
        Assert.Equal(Red, At(pixels, 4, 3, 1));
    }

    // Frames that are never read still leave the last one whole: a reader sees the latest frame only.
    [Fact]
    public void OnlyTheLastCompletedFrameIsRead()
    {
        using IRenderBackend backend = Create(2, 2);
        var white = new Color32(255, 255, 255, 255);
        for (int frame = 0; frame < 3; frame++)
        {
            backend.BeginTarget(null, Color.Black);
            // The quad moves one column per frame and in the third, at x 2 to 3, lies off the
            // two-pixel screen. The last frame is therefore all black, and white left from frame 0
            // or 1 would show.
            backend.Draw(null, Full(backend), Quad(frame, 0, frame + 1, 2, white), QuadIndices);
            backend.EndTarget();
        }

        byte[] pixels = Read(backend, null);
        Assert.Equal(Color32Black, At(pixels, 2, 0, 0));
        Assert.Equal(Color32Black, At(pixels, 2, 1, 1));
    }

    [Fact]
    public void HalfAlphaBlendsHalfWay()
    {
        using IRenderBackend backend = Create(2, 2);
        backend.BeginTarget(null, Color.Black);
        backend.Draw(null, Full(backend), Quad(0, 0, 2, 2, new Color32(255, 255, 255, 128)), QuadIndices);
        backend.EndTarget();
        Color32 pixel = At(Read(backend, null), 2, 1, 1);
        // Alpha 128 / 255 is about 0.502, so white over black gives about 128, with two either way
        // for rounding. Without the multiplication by source alpha it would stay 255.
        Assert.InRange(pixel.R, 126, 130);
        Assert.Equal(pixel.R, pixel.B);
    }

    [Fact]
    public void RenderTargetsAreDrawnAndReadApartFromTheScreen()
    {
        using IRenderBackend backend = Create(4, 4);
        RenderTarget target = backend.CreateRenderTarget(2, 2);
        backend.BeginTarget(target, Color.Clear);
        backend.Draw(null, new RectInt(0, 0, 2, 2), Quad(0, 0, 1, 2, Red), QuadIndices);
        backend.EndTarget();
        backend.BeginTarget(null, Color.Black);
        backend.EndTarget();

        byte[] pixels = Read(backend, target);
        Assert.Equal(Red, At(pixels, 2, 0, 1));
        Assert.Equal(default, At(pixels, 2, 1, 1));
        Assert.Equal(Color32Black, At(Read(backend, null), 4, 0, 0));
        backend.ReleaseRenderTarget(target);
        // Sixteen bytes is the right size for 2 × 2 pixels, so it is the release and not the
        // buffer that makes this throw.
        Assert.Throws<InvalidOperationException>(() => backend.ReadPixels(target, new byte[16]));
    }

    /// <summary>
    /// The greys are 255 times the weights 0.299, 0.587 and 0.114. They add up to 255, so white
    /// would stay white.
    /// </summary>
    [Theory]
    [InlineData(255, 0, 0, 76)]
    [InlineData(0, 255, 0, 150)]
    [InlineData(0, 0, 255, 29)]
    public void TheGreyShaderDrawsTheLuminance(byte r, byte g, byte b, byte grey)
    {
        using IRenderBackend backend = Create(2, 2);
        backend.BeginTarget(null, Color.Black);
        backend.Draw(null, new Material(Shader.Grey), Full(backend), Quad(0, 0, 2, 2, new Color32(r, g, b, 255)), QuadIndices);
        backend.EndTarget();
        AssertNear(new Color32(grey, grey, grey, 255), At(Read(backend, null), 2, 1, 1));
    }

    [Fact]
    public void AMaterialsColourTintsWhatItDraws()
    {
        using IRenderBackend backend = Create(4, 2);
        var material = new Material(Shader.Default) { Color = new Color(1, 0.5f, 0, 1) };
        backend.BeginTarget(null, Color.Black);
        backend.Draw(null, material, Full(backend), Quad(0, 0, 2, 2, new Color32(255, 255, 255, 255)), QuadIndices);
        // The same material object is changed between two draws of one frame, so each draw must
        // take the colour as it is at the call. The first tint gives 0.5 × 255, about 128, in
        // green.
        material.Color = new Color(0, 0, 1, 1);
        backend.Draw(null, material, Full(backend), Quad(2, 0, 4, 2, new Color32(255, 255, 255, 255)), QuadIndices);
        backend.EndTarget();
        byte[] pixels = Read(backend, null);
        AssertNear(new Color32(255, 128, 0, 255), At(pixels, 4, 0, 0));
        AssertNear(new Color32(0, 0, 255, 255), At(pixels, 4, 3, 1));
    }

    [Fact]
    public void TheHiddenShaderDrawsNothing()
    {
        using IRenderBackend backend = Create(2, 2);
        backend.BeginTarget(null, Color.Black);
        backend.Draw(null, new Material(Shader.HiddenParticles), Full(backend), Quad(0, 0, 2, 2, Red), QuadIndices);
        backend.EndTarget();
        // The quad is opaque red and covers the whole screen, so the black left here can only be
        // the clear colour.
        Assert.Equal(Color32Black, At(Read(backend, null), 2, 1, 1));
    }

    // Two pixels, black then white, stretched over eight: nearest keeps the edge, bilinear ramps it.
    [Theory]
    [InlineData(FilterMode.Point, 0, 0, 255)]
    [InlineData(FilterMode.Bilinear, 0, 96, 159)]
    public void TexturesAreSampledByTheirFilterMode(FilterMode filter, byte left, byte third, byte fifth)
    {
        using IRenderBackend backend = Create(8, 1);
        var texture = new Texture(2, 1) { FilterMode = filter };
        texture.SetPixel32(0, 0, new Color32(0, 0, 0, 255));
        texture.SetPixel32(1, 0, new Color32(255, 255, 255, 255));
        DrawTexture(backend, texture);
        byte[] pixels = Read(backend, null);
        // Pixel x has its centre at texel position (x + 0.5) / 8 × 2 - 0.5. For columns 3 and 4
        // that is 0.375 and 0.625, so bilinear gives 96 and 159; column 0 is at -0.375 and is
        // clamped to the black texel. Point picks the nearer texel, hence 0 and 255.
        AssertNear(new Color32(left, left, left, 255), At(pixels, 8, 0, 0));
        AssertNear(new Color32(third, third, third, 255), At(pixels, 8, 3, 0));
        AssertNear(new Color32(fifth, fifth, fifth, 255), At(pixels, 8, 4, 0));
    }

    [Fact]
    public void ARenderTargetIsSampledAsItWasWhenDrawn()
    {
        using IRenderBackend backend = Create(4, 2);
        RenderTarget target = backend.CreateRenderTarget(2, 2);
        // Point filtering keeps the red edge sharp when two columns are stretched to four; the
        // transparent right half lets the black background through.
        target.FilterMode = FilterMode.Point;
        backend.BeginTarget(target, Color.Clear);
        backend.Draw(null, new RectInt(0, 0, 2, 2), Quad(0, 0, 1, 2, Red), QuadIndices);
        backend.EndTarget();
        backend.BeginTarget(null, Color.Black);
        backend.DrawTarget(target, null, Full(backend), Quad(0, 0, 4, 2, new Color32(255, 255, 255, 255)), QuadIndices);
        backend.EndTarget();
        // Drawing the target over afterwards does not reach back into the frame that sampled it.
        backend.BeginTarget(target, new Color(0, 1, 0));
        backend.EndTarget();

        byte[] pixels = Read(backend, null);
        Assert.Equal(Red, At(pixels, 4, 1, 1));
        Assert.Equal(Color32Black, At(pixels, 4, 3, 0));
        Assert.Equal(new Color32(0, 255, 0, 255), At(Read(backend, target), 2, 0, 0));
        // A target cannot be sampled while it is being drawn to. The refused draw leaves the pass
        // open, so EndTarget still has to close it.
        backend.BeginTarget(target, Color.Black);
        Assert.Throws<InvalidOperationException>(() => backend.DrawTarget(target, null, Full(backend), Quad(0, 0, 1, 1, Red), QuadIndices));
        backend.EndTarget();
    }

    [Fact]
    public void APlainBlitCopiesAndStretches()
    {
        using IRenderBackend backend = Create(2, 2);
        RenderTarget source = backend.CreateRenderTarget(2, 1);
        source.FilterMode = FilterMode.Point;
        RenderTarget destination = backend.CreateRenderTarget(4, 2);
        backend.BeginTarget(source, Color.Clear);
        backend.Draw(null, new RectInt(0, 0, 2, 1), Quad(1, 0, 2, 1, Red), QuadIndices);
        backend.EndTarget();
        backend.Blit(source, destination, null, 0);

        byte[] pixels = Read(backend, destination);
        // The clear left half must arrive with alpha 0, so a plain blit carries alpha over as
        // well.
        Assert.Equal(default, At(pixels, 4, 1, 1));
        Assert.Equal(Red, At(pixels, 4, 2, 0));
        Assert.Throws<InvalidOperationException>(() => backend.Blit(source, source, null, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => backend.Blit(source, destination, new Material(Shader.RapidBlur), 3));
    }

    // One white row among black: the vertical pass spreads it by the seven weights, the
    // horizontal pass leaves it alone.
    [Theory]
    [InlineData(1, new[] { 0, 5, 22, 59, 83, 59, 22, 5 })]
    [InlineData(2, new[] { 255, 255, 255, 255, 255, 255, 255, 255 })]
    public void TheBlurPassesSpreadByTheirWeights(int pass, int[] column)
    {
        using IRenderBackend backend = Create(2, 2);
        RenderTarget source = backend.CreateRenderTarget(2, 8);
        RenderTarget destination = backend.CreateRenderTarget(2, 8);
        backend.BeginTarget(source, Color.Black);
        // Pass 1 gets a single white row at y = 4, so row y shows the weight at distance |y - 4|:
        // 83, 59, 22, 5, then 0 at row 0. The seven non-zero values sum to 255, so brightness is
        // kept. Pass 2 gets an all-white source, where black taken in from beyond the two-pixel
        // width would darken the result.
        backend.Draw(null, new RectInt(0, 0, 2, 8), Quad(0, pass == 1 ? 4 : 0, 2, pass == 1 ? 5 : 8, new Color32(255, 255, 255, 255)), QuadIndices);
        backend.EndTarget();
        backend.Blit(source, destination, new Material(Shader.RapidBlur), pass);

        byte[] pixels = Read(backend, destination);
        for (int y = 0; y < column.Length; y++)
        {
            byte expected = (byte)column[y];
            AssertNear(new Color32(expected, expected, expected, 255), At(pixels, 2, 0, y));
        }
    }

    [Fact]
    public void TheReducingPassAveragesFourDiagonalTaps()
    {
        using IRenderBackend backend = Create(2, 2);
        RenderTarget source = backend.CreateRenderTarget(4, 4);
        RenderTarget half = backend.CreateRenderTarget(2, 2);
        backend.BeginTarget(source, new Color(0, 0, 1));
        backend.Draw(null, new RectInt(0, 0, 4, 4), Quad(0, 0, 2, 4, Red), QuadIndices);
        backend.EndTarget();
        backend.Blit(source, half, new Material(Shader.RapidBlur), 0);

        byte[] pixels = Read(backend, half);
        // The numbers fit taps one source texel from the centre. Pixel 0 is centred on source x =
        // 1, so its taps fall at x = 0, which is red, and x = 2, the edge where bilinear gives
        // half red and half blue. Red is then (1 + 0.5) / 2 = 0.75, or 191, and blue 64; the other
        // column mirrors this.
        AssertNear(new Color32(191, 0, 64, 255), At(pixels, 2, 0, 0));
        AssertNear(new Color32(64, 0, 191, 255), At(pixels, 2, 1, 1));
    }

    [Fact]
    public void BlurringACheckerboardLowersItsVariance()
    {
        using IRenderBackend backend = Create(2, 2);
        RenderTarget board = backend.CreateRenderTarget(16, 16);
        backend.BeginTarget(board, Color.Black);
        for (int y = 0; y < 16; y += 2)
        {
            for (int x = 0; x < 16; x += 2)
            {
                // y / 2 % 2 shifts the cells by one column in alternate bands of two rows, so half
                // the pixels are white: mean 127.5, variance about 16256.
                backend.Draw(null, new RectInt(0, 0, 16, 16), Quad(x + (y / 2 % 2), y, x + (y / 2 % 2) + 1, y + 2, new Color32(255, 255, 255, 255)), QuadIndices);
            }
        }
        backend.EndTarget();
        double before = Variance(Read(backend, board));
        var material = new Material(Shader.RapidBlur);
        RenderTarget a = backend.CreateRenderTarget(8, 8);
        RenderTarget b = backend.CreateRenderTarget(8, 8);
        // The reduction lands in a, the vertical pass goes to b and the horizontal pass returns to
        // a, which holds the final image. Two targets are needed because Blit refuses the same
        // source and destination.
        backend.Blit(board, a, material, 0);
        backend.Blit(a, b, material, 1);
        backend.Blit(b, a, material, 2);

        double after = Variance(Read(backend, a));
        Assert.True(after < before / 4, $"variance {before} fell only to {after}");
    }

    /// <summary>
    /// Fits the screen only; drawing to a render target needs a scissor of the target's own size.
    /// </summary>
    private static RectInt Full(IRenderBackend backend) => new(0, 0, backend.Width, backend.Height);

    /// <summary>
    /// QuadIndices relies on this corner order: its two triangles share the diagonal from corner 0
    /// to corner 2. Texture coordinates span 0 to 1 whatever the size, so a texture or target is
    /// stretched over the quad.
    /// </summary>
    private static Vertex[] Quad(float x0, float y0, float x1, float y1, Color32 color) =>
    [
        new(new Vector2(x0, y0), new Vector2(0, 0), color),
        new(new Vector2(x0, y1), new Vector2(0, 1), color),
        new(new Vector2(x1, y1), new Vector2(1, 1), color),
        new(new Vector2(x1, y0), new Vector2(1, 0), color),
    ];

    private static void DrawTexture(IRenderBackend backend, Texture texture)
    {
        backend.BeginTarget(null, Color.Black);
        backend.Draw(texture, Full(backend), Quad(0, 0, backend.Width, backend.Height, new Color32(255, 255, 255, 255)), QuadIndices);
        backend.EndTarget();
    }

    private static byte[] Read(IRenderBackend backend, RenderTarget? target)
    {
        var pixels = new byte[(target?.Width ?? backend.Width) * (target?.Height ?? backend.Height) * 4];
        backend.ReadPixels(target, pixels);
        return pixels;
    }

    private static void AssertNear(Color32 expected, Color32 actual)
    {
        const int Tolerance = 2;
        bool near = Math.Abs(expected.R - actual.R) <= Tolerance && Math.Abs(expected.G - actual.G) <= Tolerance
            && Math.Abs(expected.B - actual.B) <= Tolerance && Math.Abs(expected.A - actual.A) <= Tolerance;
        Assert.True(near, $"expected {expected} within {Tolerance}, got {actual}");
    }

    /// <summary>
    /// Takes the mean of the squares minus the square of the mean, over the red channel only, which
    /// is enough for grey images. Dividing by the pixel count makes the 16 × 16 and 8 × 8 results
    /// comparable.
    /// </summary>
    private static double Variance(byte[] rgba)
    {
        double sum = 0, squares = 0;
        int count = rgba.Length / 4;
        for (int i = 0; i < rgba.Length; i += 4)
        {
            sum += rgba[i];
            squares += rgba[i] * (double)rgba[i];
        }
        double mean = sum / count;
        return squares / count - mean * mean;
    }

    private static Color32 At(byte[] pixels, int width, int x, int y)
    {
        // Rows are packed without padding at four bytes a pixel: (5, 5) at width 10 starts at byte
        // (5 × 10 + 5) × 4 = 220.
        int at = (y * width + x) * 4;
        return new Color32(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }
}

/*
 * Checks how a canvas turns its graphics into meshes and batches and what ends up on screen. A
 * UiScene supplies the canvas, a counting backend and pixel reads; the tests place graphics with
 * ui.Add, run ui.Step to build and draw, and then read counters, vertices or pixels. Those results
 * reflect the last step, so a change needs another step before it is asserted. The final test
 * swaps in FailingBackend to see how the frame loop copes with a drawing error. Positions are
 * measured from the bottom left, with y pointing up.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class CanvasBatchingTests
{
    [Fact]
    public void AThousandImagesOfOneAtlasUnderOneClipAreOneBatch()
    {
        using var ui = new UiScene();
        Sprite[] sprites = AtlasSprites();
        for (int i = 0; i < 1000; i++)
        {
            // Lays the icons out in 20 columns and 10 rows, 10 units apart, and starts over after
            // 200, so they overlap. Icon 205, for example, lands at (50, 0). The two sprites
            // alternate but share a texture.
            ui.Add<Image>($"icon{i}", new Rect(i % 20 * 10, i / 20 % 10 * 10, 8, 8)).Sprite = sprites[i % sprites.Length];
        }
        // The counter keeps running over the backend's life, so the test takes the difference.
        long drawsBefore = ui.Backend.DrawCalls;
        ui.Step();

        Assert.Equal(1, ui.Canvas.BatchCount);
        Assert.Equal(1, ui.Backend.DrawCalls - drawsBefore);
        // A thousand quads of two triangles each.
        Assert.Equal(2000, ui.Backend.TrianglesDrawn);
    }

    [Fact]
    public void ClipRectanglesAndTexturesSplitBatchesInDrawingOrder()
    {
        using var ui = new UiScene();
        Sprite[] sprites = AtlasSprites();
        RectMask left = ui.Add<RectMask>("left", new Rect(0, 0, 100, 100));
        RectMask right = ui.Add<RectMask>("right", new Rect(100, 0, 100, 100));
        // This image and the next differ in sprite but share a texture and a clip, so they form
        // one batch. The image under the other mask has a different clip and starts a second.
        ui.Add<Image>("a", new Rect(0, 0, 10, 10), left.Transform).Sprite = sprites[0];
        ui.Add<Image>("b", new Rect(20, 0, 10, 10), left.Transform).Sprite = sprites[1];
        ui.Add<Image>("c", new Rect(0, 0, 10, 10), right.Transform).Sprite = sprites[0];
        ui.Step();
        Assert.Equal(2, ui.Canvas.BatchCount);

        // Having no sprite, it does not use the atlas texture. It is drawn after the two atlas
        // images and before the right mask's content, so it adds a third batch.
        ui.Add<Image>("plain", new Rect(40, 0, 10, 10), left.Transform);
        ui.Step();
        Assert.Equal(3, ui.Canvas.BatchCount);
    }

    [Fact]
    public void AFrameWithNothingChangedRebuildsNoMeshAndAChangeRebuildsOnlyItsGraphic()
    {
        using var ui = new UiScene();
        var images = new List<Image>();
        for (int i = 0; i < 10; i++)
        {
            images.Add(ui.Add<Image>($"image{i}", new Rect(i * 20, 0, 10, 10)));
        }
        Text label = ui.Add<Text>("label", new Rect(0, 50, 200, 40));
        label.Font = UiScene.DemoFont;
        label.Value = "Static";
        ui.Step();
        long rebuilt = ui.Canvas.MeshRebuilds;
        // Ten images and one label, each built once.
        Assert.Equal(11, rebuilt);

        ui.Step(5);
        Assert.Equal(rebuilt, ui.Canvas.MeshRebuilds);
        Assert.False(ui.Canvas.BatchesDirty);

        // Image 3 covers x from 60 to 70 and y from 0 to 10, so the pixel read at (65, 5) lies
        // inside it.
        images[3].Color = new Color(0, 1, 0);
        ui.Step();
        Assert.Equal(rebuilt + 1, ui.Canvas.MeshRebuilds);
        Assert.Equal(new Color32(0, 255, 0, 255), ui.Pixel(65, 5));

        // Moving re-batches the canvas but keeps every mesh.
        images[3].RectTransform.AnchoredPosition += new Vector2(0, 20);
        ui.Step();
        Assert.Equal(rebuilt + 1, ui.Canvas.MeshRebuilds);
        Assert.Equal(new Color32(0, 255, 0, 255), ui.Pixel(65, 25));
        Assert.Equal(new Color32(255, 255, 255, 255), ui.Pixel(45, 5));
    }

    [Fact]
    public void CanvasGroupAlphaFadesWithoutRebuildingMeshesAndSortingOrdersCanvases()
    {
        using var ui = new UiScene();
        CanvasGroup group = ui.Add<CanvasGroup>("group", new Rect(0, 0, 200, 100));
        ui.Add<Image>("white", new Rect(0, 0, 50, 50), group.Transform);
        ui.Step();
        long rebuilt = ui.Canvas.MeshRebuilds;

        group.Alpha = 0.5f;
        ui.Step();
        // White at half alpha over the black background gives about 127; the range allows for
        // rounding.
        Assert.InRange(ui.Pixel(10, 10).R, 126, 129);
        Assert.Equal(rebuilt, ui.Canvas.MeshRebuilds);

        // A second root canvas with a lower order draws first, under the first one.
        Canvas under = new GameObject("under").AddComponent<Canvas>();
        // Canvases draw in ascending order, so -1 puts this one below the existing canvas although
        // it was created later.
        under.SortingOrder = -1;
        var red = new GameObject("red").AddComponent<Image>();
        red.Transform.SetParent(under.Transform, keepWorldPosition: false);
        UiScene.Place(red.RectTransform, new Rect(0, 0, 200, 100));
        red.Color = new Color(1, 0, 0);
        ui.Step();
        Color32 mixed = ui.Pixel(10, 10);
        // Half-transparent white over red keeps red near 255 and lifts green to about 127. Had the
        // red canvas been drawn on top, green would be 0.
        Assert.InRange(mixed.R, 250, 255);
        Assert.InRange(mixed.G, 126, 129);
        // Outside the 50 by 50 white image, so the red is unmixed.
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Pixel(100, 80));
    }

    [Fact]
    public void SlicedFilledAndNativeSizedImages()
    {
        using var ui = new UiScene();
        var texture = new Texture(30, 30);
        // Borders of 10 on all sides cut the 30 by 30 sprite into nine equal pieces.
        Sprite framed = Sprite.Create("frame", texture, new Rect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        Image sliced = ui.Add<Image>("sliced", new Rect(0, 0, 100, 60));
        sliced.Sprite = framed;
        sliced.ImageType = ImageType.Sliced;
        Image filled = ui.Add<Image>("filled", new Rect(100, 0, 100, 50));
        filled.ImageType = ImageType.Filled;
        // A quarter of the 100 unit width fills x from 100 to 125, so the sample at 110 is red and
        // the one at 130 stays black.
        filled.FillAmount = 0.25f;
        filled.Color = new Color(1, 0, 0);
        ui.Step();

        // Nine slices with four vertices each; no vertices are shared between slices.
        Assert.Equal(9 * 4, sliced.Mesh.VertexCount);
        // The lower-left corner slice keeps its 10 units; the middle stretches.
        Assert.Equal(new Vector2(10, 10), sliced.Mesh.GetVertex(2).Position - sliced.Mesh.GetVertex(0).Position);
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Pixel(110, 10));
        Assert.Equal(new Color32(0, 0, 0, 255), ui.Pixel(130, 10));

        filled.FillMethod = FillMethod.Radial360;
        filled.FillAmount = 0.5f;
        ui.Step();
        // Clockwise from the bottom: the left half is filled.
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Pixel(110, 25));
        Assert.Equal(new Color32(0, 0, 0, 255), ui.Pixel(190, 25));

        sliced.SetNativeSize();
        // The native size comes from the sprite, replacing the 100 by 60 the image was given.
        Assert.Equal(new Vector2(30, 30), sliced.RectTransform.Rect.Size);
    }

    [Fact]
    public void ADestroyedSpriteIsLoggedOnceAndDrawsNothing()
    {
        using var ui = new UiScene();
        Sprite sprite = AtlasSprites()[0];
        Image image = ui.Add<Image>("icon", new Rect(0, 0, 50, 50));
        image.Sprite = sprite;
        ui.Step();
        // Destroys the texture and not the sprite, so the image still holds a sprite with nothing
        // behind it.
        EngineObject.DestroyNow(sprite.Texture);

        // Forces a rebuild, since an unchanged image would keep its old mesh.
        image.MarkMeshDirty();
        ui.Step(3);
        // A second change causes another rebuild, which must not log the same problem again.
        image.Color = Color.White * 0.9f;
        ui.Step();

        Assert.Equal(0, image.Mesh.VertexCount);
        Assert.Single(ui.Harness.Log, l => l.Contains("the image draws nothing"));
        Assert.Equal(new Color32(0, 0, 0, 255), ui.Pixel(10, 10));
    }

    [Fact]
    public void ShadowOutlineAndGradientWorkOnTheMesh()
    {
        using var ui = new UiScene();
        Image image = ui.Add<Image>("box", new Rect(50, 20, 40, 40));
        var shadow = image.GameObject.AddComponent<Shadow>();
        // Moves the copy right and down. The box covers (50, 20) to (90, 60) and the shadow (55,
        // 15) to (95, 55), so (92, 17) lies in the shadow alone.
        shadow.EffectDistance = new Vector2(5, -5);
        shadow.EffectColor = new Color(0, 0, 1);
        ui.Step();
        // Two quads: the box and its shadow.
        Assert.Equal(8, image.Mesh.VertexCount);
        Assert.Equal(new Color32(0, 0, 255, 255), ui.Pixel(92, 17));
        Assert.Equal(new Color32(255, 255, 255, 255), ui.Pixel(70, 40));

        // Removes the shadow at once, so the next mesh contains just the outline copies and the
        // box.
        EngineObject.DestroyNow(shadow);
        image.GameObject.AddComponent<Outline>();
        var gradient = image.GameObject.AddComponent<Gradient>();
        gradient.From = new Color(1, 0, 0);
        gradient.To = new Color(0, 0, 1);
        ui.Step();
        // Four outline copies plus the box make five quads.
        Assert.Equal(20, image.Mesh.VertexCount);
        // The box spans y from 20 to 60, so these samples sit close to its two ends, where one
        // gradient colour dominates.
        Color32 low = ui.Pixel(70, 21), high = ui.Pixel(70, 58);
        Assert.True(low.R > 200 && low.B < 50, $"bottom is {low}");
        Assert.True(high.B > 200 && high.R < 50, $"top is {high}");
    }

    [Fact]
    public void APerGlyphGradientShadesEveryQuadFromItsOwnBottomToItsTop()
    {
        using var ui = new UiScene();
        Text text = ui.Add<Text>("label", new Rect(0, 0, 200, 100));
        text.Font = UiScene.DemoFont;
        text.FontSize = 40;
        // The two letters sit at different heights, because the y hangs below the baseline. A
        // gradient over the whole text would not give both quads pure end colours.
        text.Value = "Ay";
        var gradient = text.GameObject.AddComponent<Gradient>();
        gradient.From = new Color(1, 0, 0);
        gradient.To = new Color(0, 0, 1);
        gradient.PerGlyph = true;
        ui.Step();

        // The mesh stores four vertices per glyph in text order, so glyph 1 starts at vertex 4.
        // The first inner loop finds the quad's own bottom and top, and the second checks its
        // colours against them.
        for (int glyph = 0; glyph < 2; glyph++)
        {
            float bottom = float.MaxValue, top = float.MinValue;
            for (int k = 0; k < 4; k++)
            {
                bottom = MathF.Min(bottom, text.Mesh.GetVertex(glyph * 4 + k).Position.Y);
                top = MathF.Max(top, text.Mesh.GetVertex(glyph * 4 + k).Position.Y);
            }
            for (int k = 0; k < 4; k++)
            {
                VornEngine.Rendering.Vertex v = text.Mesh.GetVertex(glyph * 4 + k);
                // Comparing floats exactly works here because bottom was taken from these very
                // vertices.
                Color32 expected = v.Position.Y == bottom ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
                Assert.True(v.Position.Y == bottom || v.Position.Y == top);
                Assert.Equal(expected, v.Color);
            }
        }
    }

    [Fact]
    public void EffectsRunInTheirFixedStagesWhateverTheComponentOrder()
    {
        using var ui = new UiScene();
        Image image = ui.Add<Image>("box", new Rect(50, 20, 40, 40));
        // The components are added as shadow, outline, gradient, the reverse of the order in which
        // their effects have to apply.
        var shadow = image.GameObject.AddComponent<Shadow>();
        shadow.EffectDistance = new Vector2(6, -6);
        shadow.EffectColor = new Color(0, 1, 0);
        var outline = image.GameObject.AddComponent<Outline>();
        outline.EffectDistance = new Vector2(2, 2);
        outline.EffectColor = new Color(1, 0, 0);
        var gradient = image.GameObject.AddComponent<Gradient>();
        // Both ends are yellow, so wherever the gradient applies it leaves one flat colour that is
        // easy to recognise.
        gradient.From = new Color(1, 1, 0);
        gradient.To = new Color(1, 1, 0);
        ui.Step();

        // Four outline copies and the box, then a shadow of all five beneath them.
        Assert.Equal(4 * 5 * 2, image.Mesh.VertexCount);
        // Vertices are stored from back to front: 0 to 19 are the shadow quads, 20 to 35 the
        // outline copies and 36 to 39 the box.
        Assert.Equal(new Color32(0, 255, 0, 255), image.Mesh.GetVertex(0).Color);
        Assert.Equal(new Color32(255, 0, 0, 255), image.Mesh.GetVertex(20).Color);
        Assert.Equal(new Color32(255, 255, 0, 255), image.Mesh.GetVertex(36).Color);
        // The gradient shaded the box alone: no copy is yellow, and the box is not shaded by the copies' span.
        Assert.Equal(new Color32(255, 255, 0, 255), ui.Pixel(70, 40));
        // Just outside the box's corner at (90, 60), but inside the outline copy that is shifted
        // by (2, 2).
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Pixel(91, 61));
        // A shadow of the box alone would end at x = 96. Green at 97 shows that the outline copies
        // cast a shadow too.
        Assert.Equal(new Color32(0, 255, 0, 255), ui.Pixel(97, 15));
    }

    [Fact]
    public void AFailingBackendIsLoggedOnceAndTheFrameLoopGoesOn()
    {
        using var backend = new FailingBackend();
        // Builds new options that take over the harness's three paths and add the failing backend.
        using var h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            RenderBackend = backend,
        });
        new GameObject("Canvas").AddComponent<Canvas>();

        h.Step(3);

        // Three frames fail in the same way, yet the log holds one entry, which includes the
        // backend's own message.
        Assert.Single(h.Log, l => l.Contains("drawing the frame failed") && l.Contains("the device is gone"));
        // The frame count keeps rising, so a failed draw does not cut short the frame's
        // bookkeeping.
        Assert.Equal(3, GameTime.FrameCount);
    }

    /// <summary>
    /// Fails when a target is begun and has empty texture uploads and draws, so the logged error
    /// comes from BeginTarget. The render target methods throw NotSupportedException, which would
    /// show up as a different message if drawing relied on them.
    /// </summary>
    private sealed class FailingBackend : VornEngine.Rendering.IRenderBackend
    {
        public int Width => 10;

        public int Height => 10;

        public void UploadTexture(Texture texture)
        {
        }

        public void ReleaseTexture(Texture texture)
        {
        }

        public VornEngine.Rendering.RenderTarget CreateRenderTarget(int width, int height) => throw new NotSupportedException();

        public void ReleaseRenderTarget(VornEngine.Rendering.RenderTarget target) => throw new NotSupportedException();

        public void BeginTarget(VornEngine.Rendering.RenderTarget? target, Color clear) => throw new InvalidOperationException("the device is gone");

        public void Draw(Texture? texture, RectInt scissor, ReadOnlySpan<VornEngine.Rendering.Vertex> vertices, ReadOnlySpan<int> indices)
        {
        }

        public void Draw(Texture? texture, VornEngine.Rendering.Material? material, RectInt scissor, ReadOnlySpan<VornEngine.Rendering.Vertex> vertices, ReadOnlySpan<int> indices)
        {
        }

        public void DrawTarget(VornEngine.Rendering.RenderTarget source, VornEngine.Rendering.Material? material, RectInt scissor, ReadOnlySpan<VornEngine.Rendering.Vertex> vertices, ReadOnlySpan<int> indices)
        {
        }

        public void Blit(VornEngine.Rendering.RenderTarget source, VornEngine.Rendering.RenderTarget destination, VornEngine.Rendering.Material? material, int pass)
        {
        }

        public void EndTarget()
        {
        }

        public void ReadPixels(VornEngine.Rendering.RenderTarget? target, Span<byte> rgba)
        {
        }

        public void Dispose()
        {
        }
    }

    /// <summary>
    /// Cuts two sprites from opposite corners of one new texture. Sprites from the same call can
    /// share a batch; a second call creates another texture, so its sprites would not join them.
    /// </summary>
    private static Sprite[] AtlasSprites()
    {
        var texture = new Texture(16, 16);
        return
        [
            Sprite.Create("one", texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero),
            Sprite.Create("two", texture, new Rect(8, 8, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero),
        ];
    }
}

/*
 * Compares the buffers a canvas reaches by updating in place with those of a forced whole build.
 * Each test sets up a UiScene, steps once so that a first list exists, then changes objects and
 * steps again. BatchListRebuilds shows which way the canvas took, and AssertSameAsWholeRebuild
 * shows that the result is right. That helper forces a build of its own, so a test must read or
 * compare the counter before calling it.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

/// <summary>
/// A canvas writes moves and same-sized mesh changes where they lie instead of building its whole
/// batch list; whatever way it took, its buffers must equal those of a whole build.
/// </summary>
public class CanvasUpdateTests
{
    [Fact]
    public void RandomMovesAndRecoloursGiveTheSameBuffersAsAWholeRebuild()
    {
        using var ui = new UiScene(400, 300);
        // The fixed seed gives the same run of changes each time, so a failing round can be
        // repeated.
        var random = new Random(1234);
        var texture = new Texture(16, 16);
        // The sprites have equal rectangles but separate textures, so a swap changes the texture
        // an image draws with and can alter how neighbours batch.
        Sprite[] sprites =
        [
            Sprite.Create("one", texture, new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero),
            Sprite.Create("two", new Texture(8, 8), new Rect(0, 0, 8, 8), new Vector2(0.5f, 0.5f), Vector4.Zero),
        ];
        var movable = new List<RectTransform>();
        var images = new List<Image>();
        RectMask viewport = ui.Add<RectMask>("viewport", new Rect(10, 10, 200, 150));
        CanvasGroup faded = ui.Add<CanvasGroup>("faded", new Rect(220, 10, 150, 150));
        faded.Alpha = 0.5f;
        Transform[] parents = [ui.Root, viewport.Transform, faded.Transform];
        // Parents alternate by g % 3, which puts four groups each under the root, the mask and the
        // half-transparent group, so moves are tried under clipping and inherited alpha too.
        for (int g = 0; g < 12; g++)
        {
            RectTransform group = ui.Add<Image>($"group{g}", new Rect(random.Next(0, 300), random.Next(0, 200), 40, 40), parents[g % 3]).RectTransform;
            movable.Add(group);
            for (int i = 0; i < 6; i++)
            {
                Image image = ui.Add<Image>($"item{g}.{i}", new Rect(i * 6, i * 5, 5, 5), group);
                image.Sprite = sprites[(g + i) % 2];
                images.Add(image);
                movable.Add(image.RectTransform);
            }
        }
        // The nested canvas hangs from the first group, so moving or turning that group carries a
        // canvas with a batch list of its own.
        Canvas own = ui.Add<Canvas>("own", new Rect(0, 0, 30, 30), movable[0]);
        own.OverrideSorting = true;
        ui.Add<Image>("inOwn", new Rect(0, 0, 10, 10), own.Transform);
        ui.Step();

        for (int round = 0; round < 60; round++)
        {
            // One to three frames run between comparisons, each with one to five changes, as the
            // upper bound of Next is exclusive. Updates thus pile up on one another before the
            // check, which itself resets the buffers to a whole build.
            for (int steps = random.Next(1, 4); steps > 0; steps--)
            {
                for (int change = random.Next(1, 6); change > 0; change--)
                {
                    switch (random.Next(4))
                    {
                        case 0:
                            movable[random.Next(movable.Count)].AnchoredPosition += new Vector2(random.Next(-9, 10), random.Next(-9, 10));
                            break;
                        case 1:
                            movable[random.Next(movable.Count)].LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, random.NextSingle());
                            break;
                        case 2:
                            images[random.Next(images.Count)].Color = new Color(random.NextSingle(), random.NextSingle(), 1f, random.NextSingle());
                            break;
                        default:
                            images[random.Next(images.Count)].Sprite = sprites[random.Next(2)];
                            break;
                    }
                }
                // In about one frame in ten the mask itself moves, which shifts the clipping of
                // the groups below it along with their vertices.
                if (random.Next(10) == 0)
                {
                    ((RectTransform)viewport.Transform).AnchoredPosition += new Vector2(1, 0);
                }
                ui.Step();
            }
            AssertSameAsWholeRebuild(ui.Canvas);
            AssertSameAsWholeRebuild(own);
        }
    }

    [Fact]
    public void MovingOneSmallGroupOfALargeCanvasDoesNotBuildTheWholeList()
    {
        using var ui = new UiScene(400, 300);
        RectTransform moving = ui.Add<Image>("moving", new Rect(0, 0, 20, 20)).RectTransform;
        ui.Add<Image>("child", new Rect(2, 2, 5, 5), moving);
        // Forty images per row in fifty rows: number 41 lands at (10, 5). The last row ends at y =
        // 249, below the recoloured image at y = 250.
        for (int i = 0; i < 2000; i++)
        {
            ui.Add<Image>($"still{i}", new Rect(i % 40 * 10, i / 40 * 5, 8, 4));
        }
        Image recoloured = ui.Add<Image>("recoloured", new Rect(300, 250, 20, 20));
        ui.Step();
        // The baseline is read after the first step, so the initial build does not count against
        // the five frames.
        long whole = ui.Canvas.BatchListRebuilds;

        for (int frame = 1; frame <= 5; frame++)
        {
            moving.AnchoredPosition = new Vector2(frame * 10, 200);
            recoloured.Color = new Color(frame / 5f, 0, 0);
            ui.Step();
        }

        // The counter is compared before the helper below forces a build. In frame 5 the red share
        // is 5 / 5 = 1, hence pure red at (310, 260), where only the recoloured image lies.
        Assert.Equal(whole, ui.Canvas.BatchListRebuilds);
        Assert.Equal(new Color32(255, 255, 255, 255), ui.Pixel(55, 205));
        Assert.Equal(new Color32(255, 0, 0, 255), ui.Pixel(310, 260));
        AssertSameAsWholeRebuild(ui.Canvas);
    }

    [Fact]
    public void ChangesThatReachBeyondTheirVerticesBuildTheWholeList()
    {
        using var ui = new UiScene();
        RectMask mask = ui.Add<RectMask>("mask", new Rect(0, 0, 100, 100));
        Image inside = ui.Add<Image>("inside", new Rect(10, 10, 20, 20), mask.Transform);
        Image plain = ui.Add<Image>("plain", new Rect(120, 10, 20, 20));
        ui.Step();
        // The changes run in this order on one scene and are not undone, so each starts from the
        // state the earlier ones left.
        var changes = new (string What, Action Change)[]
        {
            ("a moved mask", () => ((RectTransform)mask.Transform).AnchoredPosition += new Vector2(5, 0)),
            ("a new material", () => plain.Material = new Material(Shader.Grey)),
            ("a resized graphic", () => plain.RectTransform.SizeDelta += new Vector2(3, 0)),
            ("a graphic switched off", () => inside.GameObject.SetActive(false)),
        };
        foreach ((string what, Action change) in changes)
        {
            // Read anew in each pass, because the check at the end of the previous pass forced a
            // build.
            long whole = ui.Canvas.BatchListRebuilds;
            change();
            ui.Step();
            Assert.True(ui.Canvas.BatchListRebuilds > whole, what);
            AssertSameAsWholeRebuild(ui.Canvas);
        }
    }

    // Builds the canvas's list whole and compares it with what the canvas had drawn before.
    private static void AssertSameAsWholeRebuild(Canvas canvas)
    {
        // Callers must have stepped since their last change; with batches still dirty the buffers
        // would not yet show it.
        Assert.False(canvas.BatchesDirty);
        CanvasBatcher batcher = canvas.Batcher;
        // These are copies, since the same batcher is refilled by the rebuild and read again
        // below.
        Vertex[] vertices = batcher.Vertices.ToArray();
        int[] indices = batcher.Indices.ToArray();
        DrawBatch[] batches = [.. batcher.Batches];
        canvas.MarkBatchesDirty();
        Assert.True(canvas.Rebuild());

        Assert.Equal(batches, batcher.Batches);
        Assert.Equal(indices, batcher.Indices.ToArray());
        // Equal lengths are required first, so the loop can index both buffers.
        Assert.Equal(vertices.Length, batcher.Vertices.Length);
        for (int i = 0; i < vertices.Length; i++)
        {
            Vertex whole = batcher.Vertices[i];
            // The comparison is exact, without tolerance: a vertex updated in place must hold the
            // very floats that a whole build computes.
            Assert.True(whole.Position == vertices[i].Position && whole.Uv == vertices[i].Uv && whole.Color == vertices[i].Color,
                $"vertex {i}: {vertices[i].Position} {vertices[i].Color} where a whole build gives {whole.Position} {whole.Color}");
        }
    }
}

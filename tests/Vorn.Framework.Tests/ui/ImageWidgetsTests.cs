/*
 * Checks small UI components by placing them on a headless screen, stepping a frame so that layout
 * and meshes are built, and reading back vertices, sizes or click counts. The Add helper places
 * the widgets on the shared input scene, which is disposed after the test. The render queue test
 * needs no screen: it works on a bare mesh renderer and compares its material slots directly.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

/// <summary>The skewed image, the raycast-only graphic, native sizing and render queues on a headless phone screen.</summary>
public sealed class ImageWidgetsTests : IDisposable
{
    private readonly InputScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Anchors and pivot all sit at the bottom left, so the rectangle's position and size are used
    /// as given. The component is added last and therefore finds its RectTransform already sized
    /// and parented.
    /// </summary>
    private T Add<T>(string name, Rect at) where T : Component, new()
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(_scene.Root, keepWorldPosition: false);
        rect.AnchorMin = rect.AnchorMax = rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
        return gameObject.AddComponent<T>();
    }

    [Fact]
    public void ASimpleSkewedImageWithBothTopCornersMovedRightIsShearedAtTheTop()
    {
        SkewImage image = Add<SkewImage>("banner", new Rect(100, 100, 200, 50));
        image.offsetLeftTop = new Vector3(20, 0, 0);
        image.offsetRightTop = new Vector3(20, 0, 0);
        _scene.Step();

        // Vertices run from bottom left to top left, top right and bottom right, relative to the
        // pivot. Both top corners gain 20 in X, so (0, 50) becomes (20, 50) and (200, 50) becomes
        // (220, 50).
        Vector2[] corners = [.. image.Mesh.Vertices.ToArray().Select(v => v.Position)];

        Assert.Equal([new(0, 0), new(20, 50), new(220, 50), new(200, 0)], corners);
        Assert.Equal(new Vector3(20, 0, 0), image.GetOffsetVector(2));
        // An index beyond the four corners yields a zero offset rather than an exception.
        Assert.Equal(Vector3.Zero, image.GetOffsetVector(7));
    }

    [Fact]
    public void MovingACornerRebuildsTheMeshAndANonFiniteOffsetIsRefused()
    {
        SkewImage image = Add<SkewImage>("banner", new Rect(0, 0, 100, 100));
        // This frame builds the unskewed mesh, so the later assertions prove that changing an
        // offset triggers a rebuild.
        _scene.Step();

        image.offsetRightBottom = new Vector3(0, -10, 5);
        // The NaN assignment is dropped and the old zero offset stays, which keeps vertex 0 at the
        // origin while vertex 3 moves from (100, 0) to (100, -10).
        image.offsetLeftBottom = new Vector3(float.NaN, 0, 0);
        _scene.Step();

        Assert.Equal(new Vector2(100, -10), image.Mesh.GetVertex(3).Position);
        Assert.Equal(Vector2.Zero, image.Mesh.GetVertex(0).Position);
        Assert.Equal(Vector3.Zero, image.offsetLeftBottom);
    }

    [Fact]
    public void ARaycastOnlyGraphicDrawsNothingYetTakesTheClick()
    {
        EmptyForRaycast hitArea = Add<EmptyForRaycast>("hit", new Rect(0, 0, 300, 300));
        Button button = hitArea.GameObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        _scene.Step();

        _scene.Tap(new Vector2(150, 150));

        Assert.Equal(0, hitArea.Mesh.VertexCount);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void NativeSizingGivesTheImageItsSpritesSizeBeforeTheFirstFrameAndGoes()
    {
        Image image = Add<Image>("icon", new Rect(0, 0, 10, 10));
        image.Sprite = Sprite.Create("icon", new Texture(64, 32), new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), Vector4.Zero);
        image.GameObject.AddComponent<SetNativeSize>();

        // One frame is enough to replace the 10 by 10 size with the sprite's 64 by 32 and to
        // remove the sizing component.
        _scene.Step();

        Assert.Equal(new Vector2(64, 32), image.RectTransform.SizeDelta);
        Assert.Null(image.GameObject.FindComponent<SetNativeSize>());
    }

    [Theory]
    [InlineData(RenderQueue.MaterialType.Shared, 3100)]
    [InlineData(RenderQueue.MaterialType.Instance, -1)]
    public void TheRenderQueueGoesOnTheSharedMaterialsOrOnTheRenderersOwnCopies(RenderQueue.MaterialType target, int sharedQueue)
    {
        var shared = new Material(Shader.Default);
        var gameObject = new GameObject("mesh");
        MeshRenderer renderer = gameObject.AddComponent<MeshRenderer>();
        // The empty slot checks that setting the queue skips missing materials and leaves them
        // null.
        renderer.SharedMaterials = [shared, null];

        RenderQueue queue = gameObject.AddComponent<RenderQueue>();
        queue.TargetMaterial = target;
        queue.Queue = 3100;

        // In the Instance case the shared material keeps -1, and the renderer's slot must hold a
        // different object carrying 3100. In the Shared case both are the same object.
        Assert.Equal(sharedQueue, shared.RenderQueue);
        Assert.Equal(3100, renderer.SharedMaterials[0]!.RenderQueue);
        Assert.Equal(target == RenderQueue.MaterialType.Instance, !ReferenceEquals(shared, renderer.SharedMaterials[0]));
        Assert.Null(renderer.SharedMaterials[1]);
    }
}

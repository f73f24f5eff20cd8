/*
 * Sets up a headless engine whose screen is small enough to check pixel by pixel. The constructor
 * starts the harness before it creates any scene object. A test then adds images, steps frames so
 * that they are drawn, and reads colours back with Pixel; disposing ends the harness.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework.Tests.Infrastructure;

/// <summary>A headless engine on a small screen with one overlay canvas and the main-thread queue, for rendering components.</summary>
internal sealed class SmallScreen : IDisposable
{
    public SmallScreen(int width = 40, int height = 20)
    {
        // The paths come from the harness's own options; only the device is replaced, so that the
        // screen has the requested size.
        Harness = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = new DeviceProfile("test", width, height, new Rect(0, 0, width, height), RuntimePlatform.Android, "28", "test", "test", 160),
        });
        new GameObject("loom").AddComponent<ThreadLoom>();
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public EngineHarness Harness { get; }

    public Canvas Canvas { get; }

    /// <summary>A coloured image at a rectangle measured from the lower-left corner of <paramref name="parent"/> (the canvas by default).</summary>
    public Image AddImage(string name, Rect at, Color colour, Transform? parent = null)
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent ?? Canvas.Transform, keepWorldPosition: false);
        // With both anchors and the pivot on the lower-left corner, SizeDelta is the plain size
        // and AnchoredPosition the plain offset, whatever the size of the parent.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
        Image image = gameObject.AddComponent<Image>();
        image.Color = colour;
        return image;
    }

    public Color32 Pixel(int x, int y)
    {
        VornEngine.Rendering.IRenderBackend backend = Harness.Engine.RenderBackend;
        var pixels = new byte[backend.Width * backend.Height * 4];
        backend.ReadPixels(null, pixels);
        // Four bytes per pixel, row after row: on the default width of 40, pixel (3, 2) starts at
        // (2 * 40 + 3) * 4 = 332. An x beyond the width would land in the next row.
        int at = (y * backend.Width + x) * 4;
        return new Color32(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose() => Harness.Dispose();
}

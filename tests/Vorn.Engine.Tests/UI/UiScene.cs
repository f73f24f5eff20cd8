using System.Numerics;
using VornEngine.App;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Tests.Infrastructure;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

/// <summary>A headless engine on a small screen with one canvas, and helpers to hang UI objects under it.</summary>
internal sealed class UiScene : IDisposable
{
    public UiScene(int width = 200, int height = 100)
    {
        Harness = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = new DeviceProfile("test", width, height, new Rect(0, 0, width, height), RuntimePlatform.Android, "28", "test", "test", 160),
        });
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public EngineHarness Harness { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public HeadlessRenderBackend Backend => (HeadlessRenderBackend)Harness.Engine.RenderBackend;

    private static Font? s_font;

    /// <summary>The demo game's font, read once.</summary>
    public static Font DemoFont => s_font ??= Font.FromBytes("DejaVuSans",
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "UI", "Fixtures", "DejaVuSans.ttf")));

    /// <summary>A new object under <paramref name="parent"/> (the canvas by default) with a component, placed at a rectangle of the parent's lower-left corner.</summary>
    public T Add<T>(string name, Rect? at = null, Transform? parent = null) where T : Component, new()
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent ?? Root, keepWorldPosition: false);
        if (at is { } r)
        {
            Place(rect, r);
        }
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rect : gameObject.AddComponent<T>();
    }

    /// <summary>Puts the rectangle at <paramref name="r"/> measured from the parent's lower-left corner.</summary>
    public static void Place(RectTransform rect, Rect r)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = r.Size;
        rect.AnchoredPosition = r.Position;
    }

    public Color32 Pixel(int x, int y)
    {
        var pixels = new byte[Backend.Width * Backend.Height * 4];
        Backend.ReadPixels(null, pixels);
        int at = (y * Backend.Width + x) * 4;
        return new Color32(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose() => Harness.Dispose();
}

using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework.Tests;

/// <summary>
/// A headless engine on a 1080×1920 phone (one canvas unit per pixel for the built-in screens)
/// with a scripted input source, a full-screen game button underneath to see which touches reach
/// the game, and helpers to tap screen points and read pixels.
/// </summary>
internal sealed class ScreenRig : IDisposable
{
    public const int Width = 1080;
    public const int Height = 1920;

    public ScreenRig()
    {
        Input = new HeadlessInputSource();
        Harness = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = new DeviceProfile("test", Width, Height, new Rect(0, 0, Width, Height), RuntimePlatform.Android, "28", "test", "test", 160),
            Input = Input,
        });
    }

    public EngineHarness Harness { get; }

    public HeadlessInputSource Input { get; }

    /// <summary>Taps that reached <see cref="AddGameButton"/>'s button.</summary>
    public int GameTaps { get; private set; }

    /// <summary>A game screen: one canvas at order 0 whose only child is a button over the whole screen.</summary>
    public void AddGameButton()
    {
        var canvas = new GameObject("Game").AddComponent<Canvas>();
        var child = new GameObject("Button");
        RectTransform rect = child.MakeRectTransform();
        rect.SetParent(canvas.Transform, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        child.AddComponent<Image>().Color = new Color(0.2f, 0.4f, 0.2f);
        child.AddComponent<Button>().OnClick.AddListener(() => GameTaps++);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    /// <summary>A press and release at a screen point, one frame each, as a finger would.</summary>
    public void Tap(Vector2 at)
    {
        Input.PointerDown(0, at);
        Step();
        Input.PointerUp(0, at);
        Step();
    }

    /// <summary>The middle of a rectangle on the screen.</summary>
    public static Vector2 Centre(Component component)
    {
        Vector3[] corners = ((RectTransform)component.Transform).GetWorldCorners();
        return new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2);
    }

    /// <summary>The screen's pixels inside a rectangle, bottom row first.</summary>
    public IEnumerable<Color32> PixelsIn(Component component)
    {
        var backend = (HeadlessRenderBackend)Harness.Engine.RenderBackend;
        var rgba = new byte[backend.Width * backend.Height * 4];
        backend.ReadPixels(null, rgba);
        Vector3[] corners = ((RectTransform)component.Transform).GetWorldCorners();
        int x0 = Math.Max(0, (int)corners[0].X), y0 = Math.Max(0, (int)corners[0].Y);
        int x1 = Math.Min(backend.Width, (int)corners[2].X), y1 = Math.Min(backend.Height, (int)corners[2].Y);
        var pixels = new List<Color32>();
        for (int y = y0; y < y1; y++)
        {
            for (int x = x0; x < x1; x++)
            {
                int at = (y * backend.Width + x) * 4;
                pixels.Add(new Color32(rgba[at], rgba[at + 1], rgba[at + 2], rgba[at + 3]));
            }
        }
        return pixels;
    }

    public void Dispose() => Harness.Dispose();
}

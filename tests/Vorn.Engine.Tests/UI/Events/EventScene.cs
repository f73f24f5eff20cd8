using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornEngine.Tests.UI.Events;

/// <summary>
/// A headless engine on a small screen with one canvas (one canvas unit per pixel) and a scripted
/// input source; pointer helpers queue input and step one frame per event, as a finger would.
/// </summary>
internal sealed class EventScene : IDisposable
{
    /// <param name="screenKeyboard">Whether the device has an on-screen keyboard, as a windowed phone has.</param>
    public EventScene(int width = 200, int height = 100, bool screenKeyboard = false)
    {
        Input = new HeadlessInputSource();
        Harness = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = new DeviceProfile("test", width, height, new Rect(0, 0, width, height), RuntimePlatform.Android, "28", "test", "test", 160),
            Input = Input,
            ScreenKeyboard = screenKeyboard,
        });
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public EngineHarness Harness { get; }

    public HeadlessInputSource Input { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public EventSystem Events => Harness.Engine.EventSystem;

    /// <summary>Error entries of the engine log.</summary>
    public IEnumerable<string> Errors => Harness.Log.Where(static l => l.StartsWith("Error", StringComparison.Ordinal));

    /// <summary>A new object under <paramref name="parent"/> (the canvas by default) at a rectangle measured from the parent's lower-left corner.</summary>
    public T Add<T>(string name, Rect at, Transform? parent = null) where T : Component, new()
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent ?? Root, keepWorldPosition: false);
        UiScene.Place(rect, at);
        return typeof(T) == typeof(RectTransform) ? (T)(Component)rect : gameObject.AddComponent<T>();
    }

    /// <summary>An object with an image (a raycast target) and a component of <typeparamref name="T"/>.</summary>
    public T AddWithImage<T>(string name, Rect at, Transform? parent = null) where T : Component, new()
    {
        Image image = Add<Image>(name, at, parent);
        return image.GameObject.AddComponent<T>();
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Down(float x, float y, int pointer = 0)
    {
        Input.PointerDown(pointer, new Vector2(x, y));
        Step();
    }

    public void Move(float x, float y, int pointer = 0)
    {
        Input.PointerMove(pointer, new Vector2(x, y));
        Step();
    }

    public void Up(float x, float y, int pointer = 0)
    {
        Input.PointerUp(pointer, new Vector2(x, y));
        Step();
    }

    public void Tap(float x, float y, int pointer = 0)
    {
        Down(x, y, pointer);
        Up(x, y, pointer);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal frames to <paramref name="to"/> and lifts there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5)
    {
        Down(from.X, from.Y);
        for (int i = 1; i <= steps; i++)
        {
            Vector2 at = Vector2.Lerp(from, to, i / (float)steps);
            Move(at.X, at.Y);
        }
        Up(to.X, to.Y);
    }

    public void Dispose() => Harness.Dispose();
}

using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework.Tests.Input;

/// <summary>
/// A headless engine on the 1080 × 1920 phone profile (or the profile named) with a scripted input source, one canvas (one
/// unit per pixel), a Lua manager and the framework's input components on one object. Pointer helpers
/// queue input and step one frame per event, as a finger would.
/// </summary>
internal sealed class InputScene : IDisposable
{
    /// <param name="screenKeyboard">Whether the device has an on-screen keyboard, as a windowed phone has.</param>
    /// <param name="editor">Whether the engine runs as the editor simulation.</param>
    public InputScene(string device = "android-short", bool screenKeyboard = false, bool editor = false)
    {
        Input = new HeadlessInputSource();
        Harness = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Device = DeviceProfile.Find(device)!,
            Input = Input,
            ScreenKeyboard = screenKeyboard,
            IsEditor = editor,
        });
        Framework = new GameObject("framework");
        Lua = Framework.AddComponent<LuaManager>();
        Canvas = new GameObject("Canvas").AddComponent<Canvas>();
    }

    public EngineHarness Harness { get; }

    public HeadlessInputSource Input { get; }

    public GameObject Framework { get; }

    public LuaManager Lua { get; }

    public Canvas Canvas { get; }

    public RectTransform Root => (RectTransform)Canvas.Transform;

    public IEnumerable<string> Errors => Harness.Log.Where(static l => l.StartsWith("Error", StringComparison.Ordinal));

    /// <summary>Runs a chunk of script and returns its first result.</summary>
    public object? Run(string code)
    {
        Lua.State!.DoString("function __probe() " + code + " end");
        return Lua.State.CallFunction("__probe").FirstOrDefault();
    }

    /// <summary>Makes an object reachable from scripts as a global.</summary>
    public void Global<T>(string name, T value)
    {
        using LuaTable globals = Lua.Binder!.GetTable("_G")!;
        globals.Set(name, value);
    }

    /// <summary>The calls a script recorded with <c>record(...)</c>, joined with "|".</summary>
    public string Recorded => (string)Run("return table.concat(calls, '|')")!;

    /// <summary>Defines <c>calls</c> and <c>record(...)</c>, which stores its arguments joined with blanks.</summary>
    public void DefineRecorder() => Run("""
        calls = {}
        function record(...)
            local parts = {}
            for i = 1, select('#', ...) do parts[i] = tostring((select(i, ...))) end
            calls[#calls + 1] = table.concat(parts, ' ')
        end
        """);

    /// <summary>An object with an image (a raycast target) at a rectangle measured from the canvas's lower-left corner.</summary>
    public GameObject AddImage(string name, Rect at, Transform? parent = null)
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent ?? Root, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
        gameObject.AddComponent<Image>();
        return gameObject;
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Down(Vector2 at, int pointer = 0)
    {
        Input.PointerDown(pointer, at);
        Step();
    }

    public void Move(Vector2 at, int pointer = 0)
    {
        Input.PointerMove(pointer, at);
        Step();
    }

    public void Up(Vector2 at, int pointer = 0)
    {
        Input.PointerUp(pointer, at);
        Step();
    }

    public void Tap(Vector2 at)
    {
        Down(at);
        Up(at);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal frames to <paramref name="to"/>, waits, and lifts there.</summary>
    public void Drag(Vector2 from, Vector2 to, int steps = 5, int holdFrames = 0, int pointer = 0)
    {
        Down(from, pointer);
        for (int i = 1; i <= steps; i++)
        {
            Move(Vector2.Lerp(from, to, i / (float)steps), pointer);
        }
        Step(holdFrames);
        Up(to, pointer);
    }

    public void Dispose() => Harness.Dispose();
}

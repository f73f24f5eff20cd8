using VornEngine.App;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.Lua.Tests.Infrastructure;
using VornEngine.Rendering;
using VornEngine.Values;

namespace VornEngine.Lua.Tests.EngineRegistrations;

/// <summary>
/// A headless engine on a small screen with a Lua state holding the engine's script face and the value
/// types, for scripts that build UI. The demo font is the global <c>demoFont</c>, a white 4×4 sprite
/// the global <c>whiteSprite</c>.
/// </summary>
internal sealed class UILuaScene : IDisposable
{
    public const int Width = 200;
    public const int Height = 100;

    private static Font? s_font;

    public UILuaScene()
    {
        Harness = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Input = Input,
            Device = new DeviceProfile("test", Width, Height, new Rect(0, 0, Width, Height), RuntimePlatform.Android, "28", "test", "test", 160),
        });
        Lua = BindingScriptState.Open();
        Binder = new LuaBinder(Lua);
        Binder.Register(EngineLuaClasses.All);
        Binder.Start();
        var white = new Texture(4, 4) { Name = "white" };
        white.SetPixels32(Enumerable.Repeat(new Color32(255, 255, 255, 255), 16).ToArray());
        Run("demoFont, whiteSprite = ...", DemoFont,
            Sprite.Create("white", white, new Rect(0, 0, 4, 4), new System.Numerics.Vector2(0.5f, 0.5f), System.Numerics.Vector4.Zero));
    }

    public EngineHarness Harness { get; }

    /// <summary>Touches for the event system: queued here, seen at the next step.</summary>
    public HeadlessInputSource Input { get; } = new();

    public LuaState Lua { get; }

    public LuaBinder Binder { get; }

    /// <summary>The demo game's font, read once.</summary>
    public static Font DemoFont => s_font ??= Font.FromBytes("DejaVuSans",
        File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "EngineRegistrations", "Fixtures", "DejaVuSans.ttf")));

    public HeadlessRenderBackend Backend => (HeadlessRenderBackend)Harness.Engine.RenderBackend;

    /// <summary>Runs <paramref name="code"/> as a function body with <paramref name="arguments"/> as <c>...</c>.</summary>
    public object?[] Run(string code, params object?[] arguments)
    {
        Lua.DoString("function __probe(...) " + code + "\nend");
        using LuaFunction probe = Binder.GetFunction("__probe")!;
        return probe.CallWithResults(arguments);
    }

    /// <summary>The message of the error <paramref name="code"/> raises, or "no error".</summary>
    public string ErrorOf(string code) =>
        (string)Run("local ok, e = pcall(function() " + code + "\nend) return ok and 'no error' or tostring(e)")[0]!;

    /// <summary>The pixel at (<paramref name="x"/>, <paramref name="y"/>) of the last frame, y up from the bottom.</summary>
    public Color32 Pixel(int x, int y)
    {
        var pixels = new byte[Backend.Width * Backend.Height * 4];
        Backend.ReadPixels(null, pixels);
        int at = (y * Backend.Width + x) * 4;
        return new Color32(pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]);
    }

    public void Step(int frames = 1) => Harness.Step(frames);

    public void Dispose()
    {
        Lua.Close();
        Harness.Dispose();
    }
}

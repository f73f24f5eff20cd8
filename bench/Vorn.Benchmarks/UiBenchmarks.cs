/*
 * Builds a separate scene for each group of benchmarks and steps one frame in the set-up, so
 * first-time layout, meshes and glyphs are done before timing starts. Each set-up then stores a
 * counter, and the clean-up prints how far it moved, showing whether the runs did the work they
 * claim. Benchmarks change or dirty something and then run either a whole engine frame, the UI
 * rebuild alone or a single text's mesh. Fields of scenes that were not set up stay null, and the
 * clean-up relies on that to choose its reports.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornBenchmarks;

/// <summary>
/// The UI layer: a whole headless frame of a login-like screen on the default phone profile when
/// nothing changes (every mesh kept; the goal is no allocation) beside the same frame with every
/// graphic dirty, and the UI's rebuild step alone both ways (the frame is mostly the CPU raster of
/// a 1080 × 2340 screen); re-batching a canvas of 1,000 images of one atlas (one batch) after a move;
/// a canvas of 2,000 images where a group of ten moves, beside the same canvas built whole (what
/// every move cost before the canvas wrote moves where they lie); and laying out a text of 10,000
/// characters (its glyphs were rasterised once, in the set-up).
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private const float Frame = 1f / 60f;

    private BenchEngine _bench = null!;
    private Canvas _screen = null!;
    private readonly List<Graphic> _screenGraphics = [];
    private Canvas _icons = null!;
    private RectTransform _iconStrip = null!;
    private Text _longText = null!;
    private Canvas _large = null!;
    private RectTransform _group = null!;
    /// <summary>
    /// Starting value of whichever counter the set-up watches: mesh rebuilds for the login screen
    /// and the icons, batch list rebuilds for the large canvas.
    /// </summary>
    private long _rebuildsBefore;
    private long _glyphsBefore;

    [GlobalSetup(Targets = [nameof(StaticScreenFrame), nameof(DirtyScreenFrame), nameof(StaticScreenRebuild), nameof(DirtyScreenRebuild)])]
    public void SetupScreen()
    {
        _bench = new BenchEngine();
        _screen = BuildLoginScreen();
        // This first frame builds every mesh, so the counter read next excludes that initial work.
        _bench.Engine.Step(Frame);
        _rebuildsBefore = _screen.MeshRebuilds;
    }

    [GlobalSetup(Target = nameof(RebatchThousandImages))]
    public void SetupIcons()
    {
        _bench = new BenchEngine(device: SmallScreen());
        _icons = new GameObject("Icons").AddComponent<Canvas>();
        _iconStrip = Child<RectMask>(_icons.Transform, "strip", new Rect(0, 0, 320, 240)).GameObject.MakeRectTransform();
        var atlas = new Texture(64, 64);
        // Cuts the 64 × 64 atlas into a 4 × 4 grid of 16-pixel cells; sprite 6, for example,
        // starts at (32, 16).
        Sprite[] sprites = [.. Enumerable.Range(0, 16).Select(i => Sprite.Create($"s{i}", atlas, new Rect(i % 4 * 16, i / 4 * 16, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero))];
        for (int i = 0; i < 1000; i++)
        {
            // Forty columns of 8-pixel icons make 25 rows, 320 × 200 in all, which fits the small
            // screen. Icon 41 lands at (8, 8).
            Child<Image>(_iconStrip, $"icon{i}", new Rect(i % 40 * 8, i / 40 * 8, 8, 8)).Sprite = sprites[i % sprites.Length];
        }
        _bench.Engine.Step(Frame);
        // The benchmark is meant to time a single batch, so a scene that splits stops the run
        // rather than giving a misleading figure.
        if (_icons.BatchCount != 1)
        {
            throw new InvalidOperationException($"1,000 images of one atlas made {_icons.BatchCount} batches");
        }
        _rebuildsBefore = _icons.MeshRebuilds;
    }

    [GlobalSetup(Targets = [nameof(MoveTenOfTwoThousand), nameof(BuildTwoThousandWhole)])]
    public void SetupLargeCanvas()
    {
        _bench = new BenchEngine(device: SmallScreen());
        _large = new GameObject("Large").AddComponent<Canvas>();
        for (int i = 0; i < 2000; i++)
        {
            // Cells are 8 × 4 but images only 6 × 3, so these images never overlap; number 41 lies
            // at (8, 4).
            Child<Image>(_large.Transform, $"still{i}", new Rect(i % 40 * 8, i / 40 * 4, 6, 3));
        }
        // The group is itself an image, so with its nine children ten graphics move together.
        _group = Child<Image>(_large.Transform, "group", new Rect(0, 0, 40, 40)).RectTransform;
        for (int i = 0; i < 9; i++)
        {
            Child<Image>(_group, $"member{i}", new Rect(i * 4, i * 4, 3, 3));
        }
        _bench.Engine.Step(Frame);
        // This scene watches whole batch list builds rather than mesh rebuilds, since the two
        // benchmarks on it differ in whether the list is built anew.
        _rebuildsBefore = _large.BatchListRebuilds;
    }

    [GlobalSetup(Target = nameof(LayOutTenThousandCharacters))]
    public void SetupText()
    {
        _bench = new BenchEngine(device: SmallScreen());
        var canvas = new GameObject("Text").AddComponent<Canvas>();
        _longText = Child<Text>(canvas.Transform, "long", new Rect(0, 0, 320, 240));
        _longText.Font = DemoFont();
        _longText.FontSize = 18;
        _longText.VerticalOverflow = Text.VerticalWrapMode.Overflow;
        var words = new StringBuilder();
        // A fixed seed repeats the same text from run to run, which keeps the timings comparable.
        var random = new Random(7);
        while (words.Length < 10_000)
        {
            // One piece in eight is bold markup; of the others, one in twelve is a line break and
            // the rest are numbered words.
            words.Append(random.Next(8) == 0 ? "<b>bold</b> " : random.Next(12) == 0 ? "\n" : "word" + random.Next(100) + " ");
        }
        // The last piece can overshoot the target, so the text is cut to exactly 10,000
        // characters, perhaps in the middle of a word or tag.
        _longText.Value = words.ToString(0, 10_000);
        _bench.Engine.Step(Frame);
        // Read after the frame that rasterises the glyphs, so any later increase happened during
        // the timed runs.
        _glyphsBefore = FontAtlas.GlyphsRasterized;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // A difference here means the layout timings also include glyph rasterising.
        if (_longText is not null && FontAtlas.GlyphsRasterized != _glyphsBefore)
        {
            Console.WriteLine($"// glyphs rasterised during the text runs: {FontAtlas.GlyphsRasterized - _glyphsBefore} (expected 0)");
        }
        if (_large is not null)
        {
            Console.WriteLine($"// whole batch lists built during the runs: {_large.BatchListRebuilds - _rebuildsBefore}");
        }
        // At most one of these two canvases exists after a set-up; both are null for the text and
        // large-canvas scenes.
        Canvas? watched = _screen ?? _icons;
        if (watched is not null)
        {
            Console.WriteLine($"// canvas meshes rebuilt during the runs: {watched.MeshRebuilds - _rebuildsBefore}, batches {watched.BatchCount}");
        }
        _bench.Dispose();
    }

    [Benchmark(Baseline = true, Description = "frame, every graphic dirty")]
    public void DirtyScreenFrame()
    {
        // Marking every tracked graphic is what forces the rebuild; without it this would be the
        // unchanged frame again.
        foreach (Graphic graphic in _screenGraphics)
        {
            graphic.MarkMeshDirty();
        }
        _bench.Engine.Step(Frame);
    }

    [Benchmark(Description = "frame, nothing changed")]
    public void StaticScreenFrame() => _bench.Engine.Step(Frame);

    [Benchmark(Description = "layout + mesh rebuild only, every graphic dirty")]
    public void DirtyScreenRebuild()
    {
        foreach (Graphic graphic in _screenGraphics)
        {
            graphic.MarkMeshDirty();
        }
        // Stops after the UI's rebuild, leaving out the rest of the frame, so the cost of layout
        // and meshes is not buried under the raster.
        _bench.Engine.UI.Rebuild();
    }

    [Benchmark(Description = "layout + mesh rebuild only, nothing changed")]
    public void StaticScreenRebuild() => _bench.Engine.UI.Rebuild();

    [Benchmark(Description = "1,000 atlas images moved: re-batch + draw")]
    public void RebatchThousandImages()
    {
        // X flips between 0 and 1, so every call is a real move and the strip never drifts away
        // from its place.
        _iconStrip.AnchoredPosition = new Vector2(_iconStrip.AnchoredPosition.X == 0 ? 1 : 0, 0);
        _bench.Engine.Step(Frame);
    }

    [Benchmark(Description = "2,000 images, a group of 10 moved: rebuild")]
    public void MoveTenOfTwoThousand()
    {
        // Flips X as the icon strip does. Y is fixed at 100, so only the first call also moves the
        // group up from its starting height of 0.
        _group.AnchoredPosition = new Vector2(_group.AnchoredPosition.X == 0 ? 1 : 0, 100);
        _bench.Engine.UI.Rebuild();
    }

    [Benchmark(Description = "2,000 images built whole: rebuild")]
    public void BuildTwoThousandWhole()
    {
        // Nothing has moved here; the mark alone makes the rebuild put the whole batch list
        // together again.
        _large.MarkBatchesDirty();
        _bench.Engine.UI.Rebuild();
    }

    [Benchmark(Description = "text layout, 10,000 characters")]
    public int LayOutTenThousandCharacters()
    {
        // The mesh must be marked dirty first, or EnsureMesh would have nothing to redo. Calling
        // it directly times this one text without a canvas rebuild or a frame.
        _longText.MarkMeshDirty();
        _longText.EnsureMesh();
        // Returning a value from the mesh gives BenchmarkDotNet a result to consume, so the work
        // counts as used.
        return _longText.Mesh.VertexCount;
    }

    /// <summary>A background, a title, a name field, a button, a status line and a list of twelve messages.</summary>
    private Canvas BuildLoginScreen()
    {
        var canvas = new GameObject("Login").AddComponent<Canvas>();
        var scaler = canvas.GameObject.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = new Vector2(1080, 1920);
        scaler.MatchFactor = 0.5f;
        Font font = DemoFont();
        // The empty rectangle is only a placeholder, since Stretch overwrites the anchors, size
        // and position straight away.
        var background = Child<Image>(canvas.Transform, "Background", new Rect(0, 0, 0, 0));
        Stretch(background.RectTransform);
        background.Color = new Color(0.1f, 0.12f, 0.2f);
        Track(background);
        Track(Label(canvas.Transform, "Title", new Rect(90, 1500, 900, 160), "<b>Vorn</b> Demo", 96, font));
        Track(Child<Image>(canvas.Transform, "NameField", new Rect(140, 1100, 800, 120)));
        Track(Label(canvas.Transform, "NameText", new Rect(160, 1110, 760, 100), "Player One", 48, font));
        var button = Child<Image>(canvas.Transform, "LoginButton", new Rect(290, 900, 500, 140));
        button.Color = new Color(0.2f, 0.6f, 0.3f);
        button.GameObject.AddComponent<Shadow>();
        Track(button);
        Track(Label(canvas.Transform, "LoginLabel", new Rect(290, 900, 500, 140), "Log in", 56, font));
        Track(Label(canvas.Transform, "Status", new Rect(90, 800, 900, 60), "<color=#80ff80>Connected</color> to 127.0.0.1:5090", 36, font));
        var list = Child<VerticalLayoutGroup>(canvas.Transform, "Messages", new Rect(90, 100, 900, 650));
        list.GameObject.AddComponent<RectMask>();
        list.Spacing = 8;
        list.ChildForceExpandHeight = false;
        for (int i = 0; i < 12; i++)
        {
            Text line = Label(list.Transform, $"Message{i}", new Rect(0, 0, 900, 44), $"[12:0{i % 10}] push message number {i}", 32, font);
            // Twelve rows of 44 and eleven gaps of 8 come to 616, which fits the list's height of
            // 650.
            line.GameObject.AddComponent<LayoutElement>().PreferredHeight = 44;
            Track(line);
        }
        return canvas;
    }

    /// <summary>
    /// A graphic left out of this list would keep its mesh in the dirty benchmarks, so each one
    /// added to the screen has to pass through here.
    /// </summary>
    private void Track(Graphic graphic) => _screenGraphics.Add(graphic);

    private static Text Label(Transform parent, string name, Rect at, string value, int size, Font font)
    {
        Text text = Child<Text>(parent, name, at);
        text.Font = font;
        text.FontSize = size;
        text.Value = value;
        return text;
    }

    /// <summary>
    /// Anchors and pivot all sit at the parent's lower left corner, so the rectangle reads as a
    /// plain offset and size from there. The component is added last, when its rectangle is already
    /// in place.
    /// </summary>
    private static T Child<T>(Transform parent, string name, Rect at) where T : Component, new()
    {
        var gameObject = new GameObject(name);
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
        return gameObject.AddComponent<T>();
    }

    /// <summary>
    /// With the anchors on opposite corners, a size delta of zero means exactly the parent's size,
    /// whatever that is.
    /// </summary>
    private static void Stretch(RectTransform rect)
    {
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    /// <summary>
    /// 320 × 240 is 76,800 pixels against about 2.5 million on the default phone, so the raster
    /// hides less of the UI work being measured.
    /// </summary>
    private static DeviceProfile SmallScreen() => DeviceProfile.Default with { Name = "bench", Width = 320, Height = 240, SafeArea = new Rect(0, 0, 320, 240) };

    /// <summary>The demo game's font, found by walking up from the benchmark's folder to the repository.</summary>
    internal static Font DemoFont()
    {
        const string relative = "game/Assets/GameAssets/Fonts/Common/DejaVuSans.ttf";
        // Climbs one folder at a time and ends after the drive's root, whose parent is null.
        for (DirectoryInfo? folder = new(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            string path = Path.Combine(folder.FullName, relative);
            if (File.Exists(path))
            {
                return Font.FromBytes("DejaVuSans", File.ReadAllBytes(path));
            }
        }
        throw new FileNotFoundException($"the demo font {relative} is not above {AppContext.BaseDirectory}");
    }
}

/*
 * Times four text operations on a small headless engine, split between two separate scenes.
 * SetupRichText builds a chat panel for three of the benchmarks and SetupLabel builds a plain
 * label with effects for the fourth; BenchmarkDotNet runs the setup whose targets name the
 * benchmark. Either way the setup fills _bench and draws the text before any timing starts, and
 * Cleanup disposes the engine. The benchmarks then reuse that scene, so each starts from the state
 * the previous call left.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using VornEngine.Content;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework;

namespace VornBenchmarks;

/// <summary>
/// Rich text and text effects: assigning the text a rich text already shows (the goal is no work and
/// no allocation); parsing and laying out a 2,000-character rich text with 50 elements (25 inline
/// images, 25 links), alternating between two such texts so that every assignment parses; a whole
/// frame once that text is shown (the goal is no allocation); and rebuilding a 500-character label
/// with a shadow and an outline (its vertex count is printed at the end).
/// </summary>
[MemoryDiagnoser]
public class RichTextBenchmarks
{
    private const float Frame = 1f / 60f;

    private BenchEngine _bench = null!;
    private RichText _rich = null!;
    private string[] _texts = [];
    /// <summary>
    /// Index into _texts of the text shown last. It starts at 0 to match the text SetupRichText
    /// assigns, so the first parse gets a different text.
    /// </summary>
    private int _next;
    /// <summary>
    /// Set only by SetupLabel, so it stays null in runs of the rich text benchmarks; Cleanup relies
    /// on that.
    /// </summary>
    private Text _label = null!;

    [GlobalSetup(Targets = [nameof(AssignTheSameTextAgain), nameof(ParseAndLayOutTwoThousandCharacters), nameof(FrameWithTheRichTextShown)])]
    public void SetupRichText()
    {
        _bench = new BenchEngine(device: SmallScreen());
        var canvas = new GameObject("Chat").AddComponent<Canvas>();
        var gameObject = new GameObject("rich");
        Place(gameObject.MakeRectTransform(), canvas.Transform, new Rect(0, 0, 320, 240));
        var texture = new Texture(16, 16);
        // The sprite is stored under "coin" because the image tags written by Chat ask for
        // asset=coin.
        gameObject.AddComponent<AssetHolder>().Set("coin", Sprite.Create("coin", texture, new Rect(0, 0, 16, 16), new Vector2(0.5f, 0.5f), Vector4.Zero));
        _rich = gameObject.AddComponent<RichText>();
        _rich.Font = UiBenchmarks.DemoFont();
        _rich.FontSize = 16;
        _rich.VerticalOverflow = Text.VerticalWrapMode.Overflow;
        _texts = [Chat(1), Chat(2)];
        // 25 links plus 25 images make 50. Stopping here keeps a change in the tags or the parser
        // from silently measuring a lighter text.
        if (RichText.ParseText(_texts[0]).Count != 50)
        {
            throw new InvalidOperationException("the benchmark's rich text does not hold 50 elements");
        }
        _rich.text = _texts[0];
        _bench.Engine.Step(Frame);
        _bench.Engine.Step(Frame);
    }

    [GlobalSetup(Target = nameof(RebuildShadowedOutlinedLabel))]
    public void SetupLabel()
    {
        _bench = new BenchEngine(device: SmallScreen());
        var canvas = new GameObject("Label").AddComponent<Canvas>();
        var gameObject = new GameObject("label");
        Place(gameObject.MakeRectTransform(), canvas.Transform, new Rect(0, 0, 320, 240));
        _label = gameObject.AddComponent<Text>();
        _label.Font = UiBenchmarks.DemoFont();
        _label.FontSize = 14;
        _label.VerticalOverflow = Text.VerticalWrapMode.Overflow;
        var words = new StringBuilder();
        // The loop may run past 500 by part of a word; the cut below brings the label to exactly
        // 500 characters.
        for (int i = 0; words.Length < 500; i++)
        {
            words.Append("word").Append(i).Append(' ');
        }
        _label.Value = words.ToString(0, 500);
        gameObject.AddComponent<Shadow>();
        gameObject.AddComponent<Outline>();
        _bench.Engine.Step(Frame);
    }

    /// <summary>
    /// Steps a frame between iterations, outside the measured time, so that clearing up what the
    /// parses replaced is not charged to them.
    /// </summary>
    [IterationCleanup(Target = nameof(ParseAndLayOutTwoThousandCharacters))]
    public void DestroyReplacedObjects() => _bench.Engine.Step(Frame);

    [GlobalCleanup]
    public void Cleanup()
    {
        if (_label is not null)
        {
            Console.WriteLine($"// shadow + outline on {_label.Value.Length} characters: {_label.Mesh.VertexCount} vertices, {_label.Mesh.IndexCount} indices");
        }
        _bench.Dispose();
    }

    [Benchmark(Description = "rich text: assign the text it shows")]
    public void AssignTheSameTextAgain() => _rich.text = _texts[0];

    [Benchmark(Description = "rich text: parse + layout, 2,000 characters, 50 elements")]
    public int ParseAndLayOutTwoThousandCharacters()
    {
        // Flips between 0 and 1, so the text assigned always differs from the one shown.
        _next ^= 1;
        _rich.text = _texts[_next];
        // No frame is stepped here, so the mesh is asked for directly to bring layout into the
        // measured call.
        _rich.EnsureMesh();
        return _rich.Mesh.VertexCount;
    }

    [Benchmark(Description = "rich text: frame once shown")]
    public void FrameWithTheRichTextShown() => _bench.Engine.Step(Frame);

    [Benchmark(Description = "label rebuild, 500 characters, shadow + outline")]
    public int RebuildShadowedOutlinedLabel()
    {
        // The text does not change between calls, so the mesh is marked dirty to give EnsureMesh
        // something to rebuild.
        _label.MarkMeshDirty();
        _label.EnsureMesh();
        return _label.Mesh.VertexCount;
    }

    /// <summary>About 2,000 characters of chat with 25 inline images and 25 links, varied by <paramref name="seed"/>.</summary>
    private static string Chat(int seed)
    {
        // A fixed seed gives the same text on each run, which keeps results comparable.
        var random = new Random(seed);
        var text = new StringBuilder();
        for (int i = 0; i < 25; i++)
        {
            text.Append("<link id=p").Append(i).Append(" content=c >P").Append(random.Next(100)).Append("</link> ");
            text.Append("<image id=c").Append(i).Append(" asset=coin /> ");
        }
        // The tagged part takes at most 25 × (35 + 28) = 1,575 characters, so filler words always
        // follow it and the cut at 2,000 never splits a tag.
        while (text.Length < 2_000)
        {
            text.Append("word").Append(random.Next(100)).Append(' ');
        }
        return text.ToString(0, 2_000);
    }

    private static void Place(RectTransform rect, Transform parent, Rect at)
    {
        // With anchors and pivot at zero, the position and size of the rectangle apply directly,
        // without an offset from the parent's size.
        rect.SetParent(parent, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
    }

    private static DeviceProfile SmallScreen() => DeviceProfile.Default with { Name = "bench", Width = 320, Height = 240, SafeArea = new Rect(0, 0, 320, 240) };
}

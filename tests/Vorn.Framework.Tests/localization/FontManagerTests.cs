/*
 * Tests FontManager against a small package built in memory, with one bundle of font sets and one
 * of fonts. LoadFonts works across engine frames and reports success through a callback, so the
 * Load helper steps the engine until the answer is there. The German set is complete, while the
 * Turkish one names a font that does not exist, which gives the failure cases. Texts start with
 * the built-in font, so a test can tell a font that was assigned from one that was left alone.
 */
using System.Text;
using System.Text.Json.Nodes;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

/// <summary>Font sets: loading one with its fonts, giving texts their fonts by name, and what a missing set or font does.</summary>
public sealed class FontManagerTests : IDisposable
{
    /// <summary>
    /// The folder part leads to the bundle fonts_sets and the last part is the asset's name in it.
    /// </summary>
    private const string SetPath = "Fonts/Sets/German";
    private const string OtherSetPath = "Fonts/Sets/Turkish";
    private const string TitleFontPath = "Fonts/Faces/Title";

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own engine and
    /// package and Dispose ends them.
    /// </summary>
    private readonly AssetRig _rig = new(new AssetPackage()
        .Bundle("fonts_sets", FontSets(), "fonts_faces")
        .Bundle("fonts_faces", Fonts()));

    private readonly FontManager _fonts;

    public FontManagerTests() => _fonts = _rig.Framework.AddComponent<FontManager>();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void ALoadedSetGivesTextsTheFontOfTheirNameAndLeavesOthersTheirOwn()
    {
        Assert.True(Load(SetPath));

        Text title = NewText();
        Text other = NewText();
        Font own = other.Font!;
        _fonts.SetFont(title, "Title");
        _fonts.SetFont(other, "Body");
        // A null text has to be ignored; the call passes if it does not throw.
        _fonts.SetFont(null, "Title");

        Assert.Equal("Title", title.Font!.Name);
        Assert.Same(own, other.Font);
        Assert.Same(title.Font, _fonts.Fonts!.GetFont("Title"));
        Assert.Null(_fonts.Fonts.GetFont("Body"));
    }

    /// <summary>
    /// The rows cover no font name, which means the set's "Default"; a name in the set; and "Body",
    /// which the set lacks, so the text keeps the built-in DejaVuSans.
    /// </summary>
    [Theory]
    [InlineData("", "Default")]
    [InlineData(", \"_fontName\": \"Title\"", "Title")]
    [InlineData(", \"_fontName\": \"Body\"", "DejaVuSans")]
    public void ALocalizedTextTakesTheFontOfItsFontNameWhenItIsCreated(string fontField, string expected)
    {
        Assert.True(Load(SetPath));
        GameObject template = TemplateReader.Read("Localized", Encoding.UTF8.GetBytes($$"""
            { "name": "Localized", "components": [
              { "type": "VornEngine.SceneGraph.RectTransform" },
              { "type": "VornEngine.UI.Text" },
              { "type": "VornFramework.LocalizeText", "fields": { "_key": "a"{{fontField}} } } ] }
            """));
        // Gives the template a font of its own, so that the row without a match has something to
        // keep.
        template.FindComponent<Text>()!.Font = BuiltinFont.Font;

        // Cloning is what creates the live component, and that is the moment when it asks for its
        // font; the set must be loaded by then.
        GameObject shown = EngineObject.Clone(template);

        Assert.Equal(expected, shown.FindComponent<Text>()!.Font!.Name);
    }

    [Fact]
    public void AMissingSetIsReportedAsNotLoadedAndLogged()
    {
        Assert.False(Load("Fonts/Sets/Klingon"));

        Assert.Null(_fonts.Fonts);
        Assert.Contains(_rig.H.Log, l => l.StartsWith("Warning:") && l.EndsWith("No font set at Fonts/Sets/Klingon; texts keep their own fonts"));
    }

    [Fact]
    public void ASetWhoseFontDoesNotLoadIsReportedAsNotLoadedAndKeepsTheFontsThatDid()
    {
        Assert.False(Load(OtherSetPath));

        // One missing font makes the whole load count as failed, but the fonts that did load can
        // still be used.
        Assert.Equal("Title", _fonts.Fonts!.GetFont("Title")!.Name);
        Assert.Null(_fonts.Fonts.GetFont("Headline"));
        Assert.Contains(_rig.H.Log, l => l.StartsWith("Warning:")
            && l.EndsWith("The font set Fonts/Sets/Turkish names the font Headline at Fonts/Faces/Missing, which did not load"));
    }

    [Fact]
    public void ALaterLoadReleasesTheEarlierOneWhichIsNeverReported()
    {
        var reports = new List<string>();
        _fonts.LoadFonts(SetPath, ok => reports.Add("first " + ok));
        // Starts before any frame has run, so the first load is still under way when this one
        // replaces it.
        _fonts.LoadFonts(OtherSetPath, ok => reports.Add("second " + ok));
        _rig.H.StepUntil(() => reports.Count > 0, sleepMs: 2);
        // The wait ends at the first report; these extra frames give a late report of the replaced
        // load the chance to show up.
        _rig.H.Step(5);

        Assert.Equal(["second False"], reports);
    }

    [Fact]
    public void ARestartForgetsTheSetAndUnloadsItsBundles()
    {
        Assert.True(Load(SetPath));

        _fonts.Restart();
        // The cache keeps released assets ten seconds; each pass evicts one of the three.
        _rig.PassSeconds(15);

        Assert.Null(_fonts.Fonts);
        Text text = NewText();
        Font own = text.Font!;
        // Without a set this call leaves the text as it is, just as an unknown name does.
        _fonts.SetFont(text, "Title");
        Assert.Same(own, text.Font);
        Assert.DoesNotContain("fonts_faces", AssetRig.LoadedBundles);
    }

    [Fact]
    public void AScriptsCallbackLearnsWhetherTheSetLoaded()
    {
        // The script collects its reports in a global table and joins them with a bar, so that one
        // string shows both their number and their order.
        _rig.Lua.DoString("""
            reports = {}
            function OnFonts(ok) reports[#reports + 1] = tostring(ok) end
            function ReportsSoFar() return table.concat(reports, '|') end
            """);
        _fonts.LoadFonts(SetPath, _rig.Binder.GetFunction("OnFonts"));
        // The second load must not start earlier, because it would silence the first one and
        // "true" would never be reported.
        _rig.H.StepUntil(() => _fonts.Fonts is not null, sleepMs: 2);
        _fonts.LoadFonts("Fonts/Sets/Klingon", _rig.Binder.GetFunction("OnFonts"));
        _rig.H.StepUntil(() => Reports() == "true|false", sleepMs: 2);

        Assert.Equal("true|false", Reports());
    }

    private string Reports() => (string)_rig.Lua.CallFunction("ReportsSoFar").First()!;

    /// <summary>
    /// Returns what the callback reported. The nullable bool keeps "no answer yet" apart from a
    /// reported false; with a plain bool a failed load would never end the wait.
    /// </summary>
    private bool Load(string path)
    {
        bool? loaded = null;
        _fonts.LoadFonts(path, ok => loaded = ok);
        _rig.H.StepUntil(() => loaded is not null, sleepMs: 2);
        return loaded!.Value;
    }

    /// <summary>
    /// The built-in font is set explicitly, so callers can rely on Font not being null when they
    /// remember it for comparison.
    /// </summary>
    private static Text NewText()
    {
        var go = new GameObject("Text");
        go.MakeRectTransform();
        Text text = go.AddComponent<Text>();
        text.Font = BuiltinFont.Font;
        return text;
    }

    private static byte[] FontSets()
    {
        var writer = new AssetBundleWriter("fonts_sets");
        AddSet(writer, "German", ["Default", "Title"], ["Fonts/Faces/Default", TitleFontPath]);
        // Title exists in the font bundle and Missing does not, so this set loads in part.
        AddSet(writer, "Turkish", ["Title", "Headline"], [TitleFontPath, "Fonts/Faces/Missing"]);
        return writer.ToBytes();
    }

    /// <summary>
    /// The two arrays run in parallel: the name at one index belongs to the path at the same index,
    /// so Headline goes with Fonts/Faces/Missing.
    /// </summary>
    private static void AddSet(AssetBundleWriter writer, string name, string[] names, string[] paths)
    {
        var json = new JsonObject { ["_fontNames"] = new JsonArray([.. names.Select(n => JsonValue.Create(n))]), ["_fonts"] = new JsonArray([.. paths.Select(p => JsonValue.Create(p))]) };
        // The class entry tells which type the data becomes; typeof keeps it right when that type
        // is renamed or moved.
        writer.Add(name, BundleFormat.Types.Data, Encoding.UTF8.GetBytes(json.ToJsonString()), ".data.json",
            new JsonObject { ["class"] = typeof(LocalizationFonts).FullName });
    }

    private static byte[] Fonts()
    {
        var writer = new AssetBundleWriter("fonts_faces");
        // Both fonts have the same bytes and differ only in the asset name, which is why the tests
        // compare Font.Name.
        writer.Add("Default", BundleFormat.Types.Font, BuiltinFont.Font.Bytes, ".ttf");
        writer.Add("Title", BundleFormat.Types.Font, BuiltinFont.Font.Bytes, ".ttf");
        return writer.ToBytes();
    }
}

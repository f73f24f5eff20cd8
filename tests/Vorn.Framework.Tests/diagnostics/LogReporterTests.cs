/*
 * Exercises the on-screen log viewer through a headless screen: entries go in through EngineLog,
 * frames are stepped, and the resulting text rows, drawn pixels and touch routing are checked.
 * Most tests clone the reporter template themselves, while the launch test loads the launch scene
 * and looks for what it created. Frames have to be stepped between logging and reading, since the
 * rows are checked after the viewer has had a chance to update.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;
using VornFramework.Tests.Infrastructure;

namespace VornFramework.Tests;

public class LogReporterTests
{
    private const string ReleaseSettings = "{\"enviromentName\": \"Release\", \"buildNumber\": 4, \"webServerAddress\": \"http://127.0.0.1:9/\"}";

    private static LogReporter ShowReporter()
    {
        GameObject reporter = EngineObject.Clone(BuiltinResources.LoadTemplate(VornLaunchManager.ReporterTemplateName)!);
        return reporter.FindComponent<LogReporter>()!;
    }

    /// <summary>
    /// Compares 0–255 pixel channels with 0–1 colour channels at a tolerance of 24 steps and
    /// ignores alpha, so blending and rounding don't upset a match.
    /// </summary>
    private static bool Near(Color32 pixel, Color color) =>
        Math.Abs(pixel.R - color.R * 255) < 24 && Math.Abs(pixel.G - color.G * 255) < 24 && Math.Abs(pixel.B - color.B * 255) < 24;

    /// <summary>
    /// Null writes no settings file, and the harness's default state then counts as a cheating
    /// user.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(ReleaseSettings, false)]
    public void ACheatingUserGetsBothScreensAtLaunchAndANormalUserNone(string? settings, bool cheating)
    {
        using var rig = new ScreenRig();
        if (settings is not null)
        {
            rig.Harness.WriteSettings(settings);
        }
        Assert.Equal(cheating, GameSettings.IsCheatingUser);
        Scenes.Load(BuiltinContent.LaunchSceneName);
        rig.Step(3);

        // SingleOrDefault throws if two root objects carry a reporter, so this also checks that
        // the launch creates no second one.
        LogReporter? reporter = Scenes.Active.RootObjects.Select(o => o.FindComponent<LogReporter>()).SingleOrDefault(r => r is not null);
        GameObject? fps = FPSDisplayer.Current;
        Assert.Equal(cheating, reporter is not null);
        Assert.Equal(cheating, fps is not null);
        if (!cheating)
        {
            return;
        }
        Canvas canvas = reporter!.FindComponent<Canvas>()!;
        Assert.True(canvas.IsActiveAndEnabled);
        Assert.Equal(DiagnosticTemplates.ReporterSortingOrder, canvas.SortingOrder);
        Assert.True(reporter.PanelShown);
        EngineLog.Log("after the launch");
        rig.Step(2);
        Assert.Contains(reporter.Lines, l => l.Value == "after the launch");

        Text label = fps!.FindComponent<FPSDisplayer>()!.text!;
        Assert.Matches(@"^\d+ fps \(\d+ ms\)$", label.Value);
        Assert.Same(BuiltinFont.Font, label.Font);
        Assert.Equal(DiagnosticTemplates.FpsSortingOrder, fps.FindComponent<Canvas>()!.SortingOrder);
        // The label is drawn: some of its pixels carry its green.
        Assert.Contains(rig.PixelsIn(label), p => Near(p, label.Color));
    }

    [Theory]
    [InlineData(EngineLogKind.Plain)]
    [InlineData(EngineLogKind.Warning)]
    [InlineData(EngineLogKind.Error)]
    public void ALineIsDrawnInTheColourOfItsLevel(EngineLogKind kind)
    {
        using var rig = new ScreenRig();
        LogReporter reporter = ShowReporter();
        rig.Step();
        EngineLog.Write(kind, "WWWW MMMM WWWW MMMM");
        rig.Step(2);

        Text line = reporter.Lines.Last();
        Assert.Equal("WWWW MMMM WWWW MMMM", line.Value);
        Color expected = LogReporter.LevelColor(kind);
        Assert.Equal(expected, line.Color);
        List<Color32> pixels = [.. rig.PixelsIn(line)];
        Assert.Contains(pixels, p => Near(p, expected));
        // The other levels' colours must be missing from the row's rectangle, so a wrong tint
        // can't pass just because the expected colour shows up somewhere.
        foreach (Color other in new[] { LogReporter.PlainColor, LogReporter.WarningColor, LogReporter.ErrorColor }.Where(c => c != expected))
        {
            Assert.DoesNotContain(pixels, p => Near(p, other));
        }
    }

    /// <summary>
    /// Colour tags are removed; other tags and stray angle brackets stay as literal text. Trailing
    /// line breaks go, while inner ones are kept.
    /// </summary>
    [Theory]
    [InlineData("<color=#FF1916>[Error]</color> boom", "[Error] boom")]
    [InlineData("<size=90000>huge</size> <quad size=4000>", "<size=90000>huge</size> <quad size=4000>")]
    [InlineData("a < b and <b>c", "a < b and <b>c")]
    [InlineData("two\nlines\r\n", "two\nlines")]
    public void LinesAreShownAsPlainTextWithoutTheLoggersColourTags(string entry, string shown)
    {
        using var rig = new ScreenRig();
        LogReporter reporter = ShowReporter();
        rig.Step();
        EngineLog.Log(entry);
        rig.Step(2);

        Text line = reporter.Lines.Last();
        Assert.Equal(shown, line.Value);
        // Allows 80 units per line, so 160 for the two-line case. A size tag obeyed as markup
        // would go far beyond that.
        Assert.InRange(line.PreferredHeight, 1, 80 * shown.Split('\n').Length);
    }

    [Fact]
    public void AHugeEntryIsCutToOneLineOfBoundedLength()
    {
        using var rig = new ScreenRig();
        LogReporter reporter = ShowReporter();
        rig.Step();
        EngineLog.Error(new string('x', 50_000));
        rig.Step(2);

        string shown = reporter.Lines.Last().Value;
        // The extra character is the ellipsis that follows the MaxLineLength characters kept.
        Assert.Equal(LogReporter.MaxLineLength + 1, shown.Length);
        Assert.EndsWith("x…", shown);
    }

    [Fact]
    public void TheViewerKeepsAtMostItsLinesNewestAtTheBottomAndCountsByLevel()
    {
        using var rig = new ScreenRig();
        LogReporter reporter = ShowReporter();
        reporter.MaxLines = 5;
        rig.Step();
        // Empties the viewer of anything logged during start-up, which would otherwise upset the
        // rows and the title's counts.
        reporter.Clear();
        for (int i = 0; i < 3; i++)
        {
            EngineLog.Log($"entry {i}");
        }
        rig.Step();
        // Holds the row object that shows "entry 0". That entry is pushed out later, yet the same
        // object must still be among the rows, which shows that rows are reused rather than
        // created anew.
        Text first = reporter.Lines.First();
        for (int i = 3; i < 12; i++)
        {
            // Entries 4 and 8 become warnings. Entry 4 no longer has a row at the end, but the
            // title must still count it, hence two warnings.
            EngineLog.Write(i % 4 == 0 ? EngineLogKind.Warning : EngineLogKind.Plain, $"entry {i}");
        }
        EngineLog.Error("entry 12");
        rig.Step(2);

        // Thirteen entries, 0 to 12, went in and the limit is five, so 8 to 12 remain.
        Assert.Equal(["entry 8", "entry 9", "entry 10", "entry 11", "entry 12"], reporter.Lines.Select(l => l.Value));
        Transform content = reporter.Lines.First().Transform.Parent!;
        // The rows' order in the hierarchy must match Lines too, since a reused row has to move to
        // the end.
        Assert.Equal(reporter.Lines, content.Children.Select(c => c.GameObject.FindComponent<Text>()));
        Assert.Equal(LogReporter.ErrorColor, reporter.Lines.Last().Color);
        Assert.Equal(LogReporter.WarningColor, reporter.Lines.First().Color);
        Assert.Contains(first, reporter.Lines);
        string title = reporter.GameObject.FindComponentsBelow<Text>().First(t => t.Name == "Title").Value;
        Assert.Equal("Log · 2 warnings · 1 errors", title);

        // Lowering the limit drops the oldest rows at once; no frame is stepped before the check.
        reporter.MaxLines = 2;
        Assert.Equal(["entry 11", "entry 12"], reporter.Lines.Select(l => l.Value));
    }

    [Fact]
    public void AnIdleFrameRebuildsNoMeshAndNewLinesFollowAtTheBottom()
    {
        using var rig = new ScreenRig();
        LogReporter reporter = ShowReporter();
        for (int i = 0; i < 80; i++)
        {
            EngineLog.Log($"line {i}");
        }
        // Gives the eighty rows time to settle, so that the 30 frames measured next are truly
        // idle.
        rig.Step(180);
        Canvas canvas = reporter.FindComponent<Canvas>()!;
        long rebuilds = canvas.MeshRebuilds;
        // Read last before the idle frames, so that nothing else is counted. The counter covers
        // this thread alone, and the idle frames must allocate not one byte on it.
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        rig.Step(30);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - allocated);
        Assert.Equal(rebuilds, canvas.MeshRebuilds);

        // Eighty lines overflow the view; it rests at the bottom, so the newest line is in sight.
        RectTransform view = (RectTransform)reporter.Lines.Last().Transform.Parent!.Parent!;
        Assert.True(view.ContainsScreenPoint(ScreenRig.Centre(reporter.Lines.Last())));
        Assert.False(view.ContainsScreenPoint(ScreenRig.Centre(reporter.Lines.First())));
        EngineLog.Warning("the newest");
        rig.Step(2);
        Assert.True(canvas.MeshRebuilds > rebuilds);
        Assert.True(view.ContainsScreenPoint(ScreenRig.Centre(reporter.Lines.Last())));
    }

    [Fact]
    public void TheReporterTakesTouchesOnlyOnItsPanelAndNoneOnceHiddenOrFolded()
    {
        using var rig = new ScreenRig();
        rig.AddGameButton();
        LogReporter reporter = ShowReporter();
        rig.Step();
        // Screen y grows upward, so 200 lies in the panel near the bottom and 1500 lies above it.
        var inPanel = new Vector2(ScreenRig.Width / 2f, 200);
        var abovePanel = new Vector2(ScreenRig.Width / 2f, 1500);

        rig.Tap(inPanel);
        // The panel swallows this tap. The count then rises by one for each tap that gets past the
        // reporter: above the panel, after Hide, and after deactivation.
        Assert.Equal(0, rig.GameTaps);
        rig.Tap(abovePanel);
        Assert.Equal(1, rig.GameTaps);

        Text hide = reporter.GameObject.FindComponentsBelow<Text>().First(t => t.Value == "Hide");
        rig.Tap(ScreenRig.Centre(hide));
        Assert.False(reporter.PanelShown);
        rig.Tap(inPanel);
        Assert.Equal(2, rig.GameTaps);

        // The panel is shown again first, so the next tap gets through because the whole object is
        // inactive, not because the panel is still hidden.
        reporter.ShowPanel(true);
        reporter.GameObject.SetActive(false);
        rig.Step();
        rig.Tap(inPanel);
        Assert.Equal(3, rig.GameTaps);
    }
}

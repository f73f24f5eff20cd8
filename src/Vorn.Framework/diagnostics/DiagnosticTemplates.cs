using System.Numerics;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The built-in templates "Reporter" and "FPSDisplay", made in code. Both draw on canvases of their
/// own above any game screen; neither takes a touch outside its own small area.
/// </summary>
public static class DiagnosticTemplates
{
    /// <summary>The log viewer's canvas order: above game screens, below the frame rate and alert boxes.</summary>
    public const int ReporterSortingOrder = 30000;

    public const int FpsSortingOrder = 31000;

    /// <summary>The canvas order of the desktop alert box, above every other screen.</summary>
    public const int AlertSortingOrder = 32000;

    private const float HeaderHeight = 84;

    private static readonly Color s_buttonColor = new(0.3f, 0.32f, 0.4f, 0.95f);

    /// <summary>
    /// The log viewer: a panel over the lower part of the screen with a header (counts, Assets,
    /// Clear, Hide) and the scrolling lines; hidden, it leaves a small "Log" button in the corner.
    /// The Assets button, there only in the editor, turns the panel to the asset manager's lists.
    /// </summary>
    public static GameObject BuildReporter()
    {
        GameObject root = BuiltinScreen.Overlay(VornLaunchManager.ReporterTemplateName, ReporterSortingOrder);
        LogViewer viewer = root.AddComponent<LogViewer>();
        LogReporter reporter = root.AddComponent<LogReporter>();
        RectTransform safe = BuiltinScreen.SafePanel(root.Transform);

        RectTransform panel = BuiltinScreen.Node("Panel", safe);
        BuiltinScreen.Stretch(panel, Vector2.Zero, new Vector2(1, 0.36f));

        RectTransform header = BuiltinScreen.Node("Header", panel);
        BuiltinScreen.TopStrip(header, HeaderHeight);
        BuiltinScreen.Fill(header, new Color(0.08f, 0.09f, 0.13f, 0.92f), raycastTarget: true);
        RectTransform titleRect = BuiltinScreen.Node("Title", header);
        BuiltinScreen.Stretch(titleRect, Vector2.Zero, Vector2.One, new Vector2(24, 0), new Vector2(-530, 0));
        Text title = BuiltinScreen.Label(titleRect, 32, TextAnchor.MiddleLeft, Color.White);
        Button clear = BuiltinScreen.Button("Clear", header, "Clear", s_buttonColor);
        BuiltinScreen.Place((RectTransform)clear.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-186, 0), new Vector2(156, 62));
        Button hide = BuiltinScreen.Button("Hide", header, "Hide", s_buttonColor);
        BuiltinScreen.Place((RectTransform)hide.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(156, 62));
        Button assets = BuiltinScreen.Button("Assets", header, LogReporter.AssetsCaption, s_buttonColor);
        BuiltinScreen.Place((RectTransform)assets.Transform, new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(-356, 0), new Vector2(156, 62));
        Text assetsCaption = assets.GameObject.FindComponentsBelow<Text>().Single();
        assets.GameObject.SetActive(false);

        RectTransform view = BuiltinScreen.Node("View", panel);
        BuiltinScreen.Stretch(view, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -HeaderHeight));
        BuiltinScreen.Fill(view, new Color(0, 0, 0, 0.78f), raycastTarget: true);
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        RectTransform content = BuiltinScreen.Node("Content", view);
        BuiltinScreen.TopStrip(content, 0);
        VerticalLayoutGroup lines = content.GameObject.AddComponent<VerticalLayoutGroup>();
        lines.Padding = new RectOffset(20, 20, 12, 12);
        lines.Spacing = 6;
        lines.ChildControlWidth = true;
        lines.ChildControlHeight = true;
        lines.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<SizeFitter>().VerticalFit = SizeFitter.FitMode.PreferredSize;
        scroll.Content = content;

        RectTransform lineRect = BuiltinScreen.Node("Line", view);
        Text line = BuiltinScreen.Label(lineRect, 26, TextAnchor.UpperLeft, LogReporter.PlainColor);
        line.SupportRichText = false;
        lineRect.GameObject.SetActive(false);

        (GameObject assetView, Text assetText) = AssetPage(panel);

        Button show = BuiltinScreen.Button("Show", safe, "Log", s_buttonColor);
        BuiltinScreen.Place((RectTransform)show.Transform, Vector2.Zero, Vector2.Zero, new Vector2(16, 16), new Vector2(140, 64));
        show.GameObject.SetActive(false);

        reporter.Wire(viewer, panel.GameObject, scroll, content, line, title, clear, hide, show);
        reporter.WireAssets(assets, assetsCaption, view.GameObject, assetView, assetText);
        return root;
    }

    /// <summary>The asset page: one scrolling text in the place of the log lines, hidden until asked for.</summary>
    private static (GameObject View, Text Text) AssetPage(RectTransform panel)
    {
        RectTransform view = BuiltinScreen.Node("AssetView", panel);
        BuiltinScreen.Stretch(view, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(0, -HeaderHeight));
        BuiltinScreen.Fill(view, new Color(0, 0, 0, 0.78f), raycastTarget: true);
        view.GameObject.AddComponent<RectMask>();
        ScrollRect scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;

        RectTransform content = BuiltinScreen.Node("Content", view);
        BuiltinScreen.TopStrip(content, 0);
        VerticalLayoutGroup layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(20, 20, 12, 12);
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<SizeFitter>().VerticalFit = SizeFitter.FitMode.PreferredSize;
        scroll.Content = content;

        RectTransform textRect = BuiltinScreen.Node("Lists", content);
        Text text = BuiltinScreen.Label(textRect, 26, TextAnchor.UpperLeft, LogReporter.PlainColor);
        text.SupportRichText = false;
        view.GameObject.SetActive(false);
        return (view.GameObject, text);
    }

    /// <summary>The frame-rate display: a small label on a dark strip in the top left corner, never a touch target.</summary>
    public static GameObject BuildFpsDisplay()
    {
        GameObject root = BuiltinScreen.Overlay(VornLaunchManager.FpsTemplateName, FpsSortingOrder);
        FPSDisplayer display = root.AddComponent<FPSDisplayer>();
        RectTransform safe = BuiltinScreen.SafePanel(root.Transform);
        RectTransform back = BuiltinScreen.Node("Back", safe);
        BuiltinScreen.Place(back, new Vector2(0, 1), new Vector2(0, 1), new Vector2(12, -12), new Vector2(300, 56));
        BuiltinScreen.Fill(back, new Color(0, 0, 0, 0.55f), raycastTarget: false);
        RectTransform label = BuiltinScreen.Node("Label", back);
        BuiltinScreen.Stretch(label, Vector2.Zero, Vector2.One, new Vector2(14, 0), new Vector2(-14, 0));
        display.text = BuiltinScreen.Label(label, 32, TextAnchor.MiddleLeft, new Color(0.6f, 1f, 0.6f));
        return root;
    }
}

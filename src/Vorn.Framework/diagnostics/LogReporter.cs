using System.Globalization;
using System.Text.RegularExpressions;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The panel of the built-in "Reporter" template: the engine log's latest entries in a scroll
/// view, newest at the bottom, each line in its level's colour. Lines are added as entries arrive
/// and the oldest line object is reused once <see cref="MaxLines"/> are shown, so a frame without
/// new entries touches nothing and a long session keeps a fixed number of lines. While the view
/// rests at its bottom it follows new lines; dragged up, it stays where the reader put it.
/// Lines are plain text: log entries carry words from outside (names, server texts), and markup
/// read from them could ask for glyphs of any size. The colour tags the logger puts around level
/// names are taken out instead, since the line's own colour already tells the level.
/// </summary>
public sealed partial class LogReporter : Component
{
    public const string TitleFormat = "Log · {0} warnings · {1} errors";

    /// <summary>A line longer than this is cut, so one huge entry cannot make a mesh of its own size.</summary>
    public const int MaxLineLength = 1000;

    public static readonly Color PlainColor = new(0.9f, 0.9f, 0.92f);
    public static readonly Color WarningColor = new(1f, 0.85f, 0.25f);
    public static readonly Color ErrorColor = new(1f, 0.32f, 0.3f);

    [Serialized] private LogViewer? _viewer;
    [Serialized] private GameObject? _panel;
    [Serialized] private ScrollRect? _scroll;
    [Serialized] private RectTransform? _content;
    [Serialized] private Text? _linePrototype;
    [Serialized] private Text? _title;
    [Serialized] private Button? _clearButton;
    [Serialized] private Button? _hideButton;
    [Serialized] private Button? _showButton;
    [Serialized] private int _maxLines = 200;

    private readonly Queue<Text> _lines = new();
    private readonly List<(EngineLogKind Kind, string Text)> _fresh = [];
    private long _seen;

    /// <summary>How many lines are shown at most; lowering it drops the oldest ones at once.</summary>
    public int MaxLines
    {
        get => _maxLines;
        set
        {
            _maxLines = Math.Max(1, value);
            while (_lines.Count > _maxLines)
            {
                Destroy(_lines.Dequeue().GameObject);
            }
        }
    }

    /// <summary>The shown lines, oldest first.</summary>
    public IReadOnlyCollection<Text> Lines => _lines;

    public bool PanelShown => IsAlive(_panel) && _panel!.ActiveSelf;

    public static Color LevelColor(EngineLogKind kind) => kind switch
    {
        EngineLogKind.Warning => WarningColor,
        EngineLogKind.Error => ErrorColor,
        _ => PlainColor,
    };

    /// <summary>Connects the parts of a template being built; the copies keep them.</summary>
    internal void Wire(LogViewer viewer, GameObject panel, ScrollRect scroll, RectTransform content, Text linePrototype,
        Text title, Button clearButton, Button hideButton, Button showButton)
    {
        _viewer = viewer;
        _panel = panel;
        _scroll = scroll;
        _content = content;
        _linePrototype = linePrototype;
        _title = title;
        _clearButton = clearButton;
        _hideButton = hideButton;
        _showButton = showButton;
    }

    /// <summary>Empties the viewer and the panel.</summary>
    public void Clear()
    {
        if (IsAlive(_viewer))
        {
            _viewer!.Clear();
        }
        while (_lines.Count > 0)
        {
            Destroy(_lines.Dequeue().GameObject);
        }
        _seen = IsAlive(_viewer) ? _viewer!.Written : 0;
        ShowTitle();
    }

    /// <summary>Folds the panel away into a small button, or opens it again.</summary>
    public void ShowPanel(bool shown)
    {
        if (IsAlive(_panel))
        {
            _panel!.SetActive(shown);
        }
        if (IsAlive(_showButton))
        {
            _showButton!.GameObject.SetActive(!shown);
        }
    }

    protected override void OnCreate()
    {
        // Listeners belong to the live copy: templates hand on their fields, not their events.
        _clearButton?.OnClick.AddListener(Clear);
        _hideButton?.OnClick.AddListener(() => ShowPanel(false));
        _showButton?.OnClick.AddListener(() => ShowPanel(true));
        _assetsButton?.OnClick.AddListener(() => ShowAssets(!AssetsShown));
        ShowTitle();
    }

    protected override void OnFrame()
    {
        FollowAssetDisplay();
        if (!IsAlive(_viewer) || _viewer!.Written == _seen)
        {
            return;
        }
        bool follow = RestsAtBottom();
        _viewer.CopySince(ref _seen, _fresh);
        for (int i = Math.Max(0, _fresh.Count - _maxLines); i < _fresh.Count; i++)
        {
            Append(_fresh[i].Kind, _fresh[i].Text);
        }
        _fresh.Clear();
        ShowTitle();
        if (follow && IsAlive(_content) && IsAlive(_scroll))
        {
            Layout.RebuildNow(_content!);
            // A list shorter than the view stays at its top, where the elastic edge holds it.
            if (_content!.Rect.Height > ((RectTransform)_scroll!.Transform).Rect.Height)
            {
                _scroll.VerticalNormalizedPosition = 0;
            }
        }
    }

    private void Append(EngineLogKind kind, string text)
    {
        Text line;
        if (_lines.Count >= _maxLines)
        {
            line = _lines.Dequeue();
            line.Transform.SetAsLastSibling();
        }
        else if (IsAlive(_linePrototype) && IsAlive(_content))
        {
            line = Clone(_linePrototype!, _content);
            line.GameObject.SetActive(true);
        }
        else
        {
            return;
        }
        if (text.Contains("color", StringComparison.Ordinal))
        {
            text = ColorTag().Replace(text, "");
        }
        // Entries that end in a line break would leave an empty line under themselves.
        text = text.TrimEnd('\r', '\n');
        line.Value = text.Length > MaxLineLength ? string.Concat(text.AsSpan(0, MaxLineLength), "…") : text;
        line.Color = LevelColor(kind);
        _lines.Enqueue(line);
    }

    [GeneratedRegex("</?color(=[^<>]*)?>", RegexOptions.CultureInvariant)]
    private static partial Regex ColorTag();

    private bool RestsAtBottom()
    {
        if (!IsAlive(_scroll) || !IsAlive(_content) || _scroll!.IsDragging)
        {
            return false;
        }
        RectTransform view = (RectTransform)_scroll.Transform;
        return _content!.Rect.Height <= view.Rect.Height + 1 || _scroll.VerticalNormalizedPosition <= 0.001f;
    }

    private void ShowTitle()
    {
        if (IsAlive(_title) && IsAlive(_viewer))
        {
            _title!.Value = string.Format(CultureInfo.InvariantCulture, TitleFormat,
                _viewer!.Count(EngineLogKind.Warning), _viewer.Count(EngineLogKind.Error));
        }
    }
}

using System.Numerics;
using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>
/// Draws a string in a TrueType font inside its rectangle: size, style, alignment, wrapping, line
/// spacing and, with <see cref="SupportRichText"/>, the markup tags b, i, size, color and quad. The
/// mesh has exactly four vertices per character of <see cref="Value"/>, in order and tags
/// included: characters that show nothing (blanks, tags, line breaks, cut-off lines) get a quad of
/// four equal corners, and a quad tag's box sits on its first character. Without a font, or with
/// one that cannot be read (logged once), the text draws nothing.
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private static readonly TextLayout s_layout = new();

    [Serialized] private Font? _font;
    [Serialized] private string _text = "";
    [Serialized] private int _fontSize = 14;
    [Serialized] private FontStyle _fontStyle;
    [Serialized] private TextAnchor _alignment = TextAnchor.UpperLeft;
    [Serialized] private float _lineSpacing = 1f;
    [Serialized] private bool _supportRichText = true;
    [Serialized] private HorizontalWrapMode _horizontalOverflow;
    [Serialized] private VerticalWrapMode _verticalOverflow;

    private FontAtlas? _atlas;
    private Action? _atlasChanged;
    private readonly List<int> _lineStarts = [];
    private int _drawnLength;
    private Vector2 _preferred = new(-1, -1);
    private float _preferredHeightWidth = float.NaN;

    /// <summary>What happens to lines wider than the rectangle.</summary>
    public enum HorizontalWrapMode
    {
        /// <summary>Lines break to fit the width.</summary>
        Wrap,

        /// <summary>Lines run past the rectangle.</summary>
        Overflow,
    }

    /// <summary>What happens to lines below the rectangle.</summary>
    public enum VerticalWrapMode
    {
        /// <summary>Lines that do not fit are not drawn (the first line always is).</summary>
        Truncate,

        /// <summary>Lines run past the rectangle.</summary>
        Overflow,
    }

    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value))
            {
                return;
            }
            _font = value;
            Attach();
            Changed();
        }
    }

    /// <summary>The string, markup included.</summary>
    public string Value
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value)
            {
                return;
            }
            _text = value;
            Changed();
        }
    }

    public int FontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Max(0, value));
    }

    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public TextAnchor Alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    /// <summary>Multiplies the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? value : 1f);
    }

    public bool SupportRichText
    {
        get => _supportRichText;
        set => Set(ref _supportRichText, value);
    }

    public HorizontalWrapMode HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode VerticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public override Texture? MainTexture => Atlas?.Texture;

    /// <summary>The width of the longest line, without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            if (_preferred.X < 0)
            {
                _preferred.X = Measure(wrap: false, float.MaxValue).X;
            }
            return _preferred.X;
        }
    }

    /// <summary>
    /// The width <paramref name="content"/> would take on one line with this text's font, size,
    /// style and markup setting, in the same units as <see cref="PreferredWidth"/>.
    /// </summary>
    public float GetPreferredWidth(string content)
    {
        ArgumentNullException.ThrowIfNull(content);
        if (Atlas is not { } atlas || _fontSize <= 0 || content.Length == 0)
        {
            return 0;
        }
        float width = s_layout.Measure(content, atlas, Settings(wrap: false, float.MaxValue)).X;
        atlas.Flush();
        return width;
    }

    /// <summary>The height of all lines, wrapped to the rectangle's current width.</summary>
    public float PreferredHeight
    {
        get
        {
            float width = RectTransform.Rect.Width;
            if (_preferred.Y < 0 || _preferredHeightWidth != width)
            {
                _preferredHeightWidth = width;
                _preferred.Y = Measure(_horizontalOverflow == HorizontalWrapMode.Wrap, width).Y;
            }
            return _preferred.Y;
        }
    }

    public float MinWidth => 0;

    public float FlexibleWidth => -1;

    public float MinHeight => 0;

    public float FlexibleHeight => -1;

    public int LayoutPriority => 0;

    public void MeasureHorizontal()
    {
    }

    public void MeasureVertical()
    {
    }

    private FontAtlas? Atlas
    {
        get
        {
            if (_atlas is null && _font is not null)
            {
                Attach();
            }
            return _atlas;
        }
    }

    private float ScaleFactor => Canvas?.ScaleFactor ?? 1f;

    /// <summary>Gives the rectangle the text's preferred width and height.</summary>
    public override void SetNativeSize()
    {
        RectTransform rect = RectTransform;
        rect.AnchorMax = rect.AnchorMin;
        rect.SizeDelta = new Vector2(PreferredWidth, rect.SizeDelta.Y);
        rect.SizeDelta = new Vector2(rect.SizeDelta.X, PreferredHeight);
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        _lineStarts.Clear();
        _drawnLength = 0;
        if (Atlas is not { } atlas || _fontSize <= 0 || _text.Length == 0)
        {
            return;
        }
        Rect extents = RectTransform.Rect;
        _drawnLength = s_layout.Build(_text, atlas, Settings(_horizontalOverflow == HorizontalWrapMode.Wrap, extents.Width) with
        {
            Extents = extents,
            Truncate = _verticalOverflow == VerticalWrapMode.Truncate,
        }, mesh, _lineStarts);
        atlas.Flush();
    }

    /// <summary>
    /// The line of the last generated mesh that character <paramref name="index"/> of
    /// <see cref="Value"/> lies on, counted from 0 at the top; -1 for a character outside the text,
    /// on a line cut off by the rectangle, or when nothing was generated. Lines are the ones the
    /// layout broke, so a wrapped word starts a new line wherever the alignment puts it.
    /// </summary>
    public int LineOfCharacter(int index)
    {
        if ((uint)index >= (uint)_drawnLength || _lineStarts.Count == 0)
        {
            return -1;
        }
        int found = _lineStarts.BinarySearch(index);
        return found >= 0 ? found : ~found - 1;
    }

    protected internal override void OnActivate()
    {
        Attach();
        base.OnActivate();
    }

    protected internal override void OnDeactivate()
    {
        Detach();
        base.OnDeactivate();
    }

    protected internal override void OnDestroyed() => Detach();

    private Vector2 Measure(bool wrap, float width)
    {
        if (Atlas is not { } atlas || _fontSize <= 0 || _text.Length == 0)
        {
            return Vector2.Zero;
        }
        Vector2 size = s_layout.Measure(_text, atlas, Settings(wrap, width));
        atlas.Flush();
        return size;
    }

    private TextSettings Settings(bool wrap, float width) => new(
        _fontSize, _fontStyle, _alignment, _lineSpacing, _supportRichText, wrap, Truncate: false,
        new Rect(0, 0, width, float.MaxValue), (Color32)Color, ScaleFactor);

    private void Attach()
    {
        Detach();
        if (_font is null)
        {
            return;
        }
        if (!EngineObject.IsAlive(_font))
        {
            EngineLog.Error($"Text on \"{Name}\": its font \"{_font.Name}\" was destroyed; the text draws nothing");
            return;
        }
        _atlas = FontAtlas.For(_font);
        if (_atlas is not null && IsActiveAndEnabled)
        {
            _atlasChanged ??= OnAtlasChanged;
            _atlas.Changed += _atlasChanged;
        }
    }

    private void Detach()
    {
        if (_atlas is not null && _atlasChanged is not null)
        {
            _atlas.Changed -= _atlasChanged;
        }
        _atlas = null;
    }

    private void OnAtlasChanged() => MarkMeshDirty();

    private void Changed()
    {
        _preferred = new Vector2(-1, -1);
        MarkMeshDirty();
        MarkLayoutDirty();
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }
        field = value;
        Changed();
    }
}

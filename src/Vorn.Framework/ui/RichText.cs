using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Events;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// A text with inline images, object templates, secondary texts and clickable links written as tags.
/// Assigning <see cref="text"/> parses the tags, makes a hidden object for every inline element and
/// shows a display text in which each element is an empty quad box of its width and each link its
/// inner text. When the geometry is generated the boxes are found, the objects are moved onto them
/// after the frame and shown, and the rectangles of each link's lines are kept for clicks, which go
/// to the script's link handler as (id, inner text, content). Assets come from the
/// <see cref="AssetHolder"/> on the same object; an atlas in it also lends each of its sprites
/// under the atlas's key, a "/" and the sprite's name.
/// </summary>
/// <remarks>
/// The tag patterns are compiled once and matched without backtracking, so a text full of
/// unterminated tags costs time in proportion to its length. Texts longer than
/// <see cref="MaxParsedLength"/> are shown without reading their tags, and only the first
/// <see cref="MaxNodeCount"/> elements of a text are made; the rest show as written. A tag inside
/// another (an image inside a link) shows as written too. Element boxes and link rectangles are
/// found again on every generation, so a text that is resized or re-aligned after it was assigned
/// moves its elements with it; an element on a line cut off by the text's rectangle is hidden.
/// </remarks>
public class RichText : Text, IPointerClickHandler
{
    /// <summary>The most elements one text makes.</summary>
    public const int MaxNodeCount = 128;

    /// <summary>The longest text whose tags are read.</summary>
    public const int MaxParsedLength = 20_000;

    private const RegexOptions PatternOptions = RegexOptions.Singleline | RegexOptions.CultureInvariant | RegexOptions.NonBacktracking;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<RichText>().WithPrefixVornTag();

    private static readonly Regex s_imagePattern = new("<image (.+?)/>", PatternOptions);
    private static readonly Regex s_prefabPattern = new("<prefab (.+?)/>", PatternOptions);
    private static readonly Regex s_textPattern = new("<text[^>]+>(.*?)(</text>)", PatternOptions);
    private static readonly Regex s_hyperLinkPattern = new("<link[^>]+>(.*?)(</link>)", PatternOptions);

    private bool _needUpdateNodePosition;
    private string _originText = "";
    private List<RichTextNode> _nodeList = [];
    private AssetHolder? _assetHolder;
    private Dictionary<string, EngineObject>? _assetMap;
    private string _displayText = "";
    private LuaFunction? _hyperLinkHandler;

    /// <summary>
    /// The text with its tags. Assigning the text that is already shown does nothing; another one is
    /// parsed and its display text handed to the base text.
    /// </summary>
    public string text
    {
        get => _originText;
        set
        {
            value ??= "";
            if (value == _originText)
            {
                return;
            }
            _originText = value;
            Rebuild();
            Value = _displayText;
        }
    }

    /// <summary>The parsed elements and links, in text order.</summary>
    public IReadOnlyList<RichTextNode> Nodes => _nodeList;

    /// <summary>The text handed to the base text for the current nodes.</summary>
    public string DisplayText => _displayText;

    public string GetOriginalText() => _originText;

    /// <summary>The object of the first element whose id is <paramref name="id"/>; null for an empty id or none.</summary>
    public GameObject? GetGameObject(string? id)
    {
        if (string.IsNullOrEmpty(id))
        {
            return null;
        }
        foreach (RichTextNode node in _nodeList)
        {
            if (node.id == id)
            {
                return EngineObject.IsAlive(node.gameObject) ? node.gameObject : null;
            }
        }
        return null;
    }

    /// <summary>Parses the assigned text again and makes its objects and display text; the base text keeps what it shows.</summary>
    public void Rebuild()
    {
        ClearNodes();
        _nodeList = ParseText(_originText);
        CreateNodes();
    }

    /// <summary>Destroys the elements' objects and forgets the nodes; what the base text shows stays.</summary>
    public void ClearNodes()
    {
        _displayText = "";
        foreach (RichTextNode node in _nodeList)
        {
            if (EngineObject.IsAlive(node.gameObject))
            {
                EngineObject.Destroy(node.gameObject!);
            }
            node.gameObject = null;
        }
        _nodeList.Clear();
        _needUpdateNodePosition = false;
    }

    /// <summary>Sets the script function called with (id, inner text, content) on a link click; the previous one is released.</summary>
    public void RegHyperLinkHandler(LuaFunction? handler)
    {
        if (!ReferenceEquals(handler, _hyperLinkHandler))
        {
            LuaFunctionHelper.Dispose(_hyperLinkHandler);
        }
        _hyperLinkHandler = handler;
    }

    /// <summary>The pattern of a kind of element, or null for a value that is none.</summary>
    public static Regex? GetRegexByType(RichTextType type) => type switch
    {
        RichTextType.Image => s_imagePattern,
        RichTextType.Prefab => s_prefabPattern,
        RichTextType.Text => s_textPattern,
        RichTextType.HyperLink => s_hyperLinkPattern,
        _ => null,
    };

    /// <summary>
    /// The elements of a text in text order. Tags inside another, the ones after the first
    /// <see cref="MaxNodeCount"/> and every tag of a text longer than <see cref="MaxParsedLength"/>
    /// are left out (logged), so they show as written.
    /// </summary>
    public static List<RichTextNode> ParseText(string? text)
    {
        var nodes = new List<RichTextNode>();
        if (string.IsNullOrEmpty(text) || text.IndexOf('<', StringComparison.Ordinal) < 0)
        {
            return nodes;
        }
        if (text.Length > MaxParsedLength)
        {
            s_logger.Warn(RichTextMessages.TooLong(text.Length, MaxParsedLength));
            return nodes;
        }
        for (RichTextType type = RichTextType.Image; type <= RichTextType.HyperLink; type++)
        {
            // Matching stops at four times the ceiling in all: a text of endless tags makes a bounded
            // number of nodes, and enough are left once tags inside others are dropped.
            for (Match match = GetRegexByType(type)!.Match(text); match.Success && nodes.Count <= MaxNodeCount * 4; match = match.NextMatch())
            {
                nodes.Add(new RichTextNode(type, match));
            }
        }
        nodes.Sort(static (a, b) => a.match.Index.CompareTo(b.match.Index));
        int end = 0;
        nodes.RemoveAll(node =>
        {
            if (node.match.Index < end)
            {
                s_logger.Warn(RichTextMessages.Overlapping(node.match.Value));
                return true;
            }
            end = node.match.Index + node.match.Length;
            return false;
        });
        if (nodes.Count > MaxNodeCount)
        {
            s_logger.Warn(RichTextMessages.TooManyElements(nodes.Count, MaxNodeCount));
            nodes.RemoveRange(MaxNodeCount, nodes.Count - MaxNodeCount);
        }
        return nodes;
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        base.BuildMesh(mesh);
        if (_nodeList.Count == 0 || Font is null)
        {
            return;
        }
        // Nodes describe the display text; a text set on the base component directly has none of their boxes.
        bool current = ReferenceEquals(Value, _displayText) || Value == _displayText;
        ClearNeedlessUV(mesh, current);
        CalculateNodePosition(mesh, current);
        CalculateHyperLinkRect(mesh, current);
        _needUpdateNodePosition = true;
    }

    protected override void OnAfterFrame()
    {
        base.OnAfterFrame();
        if (Font is null || !_needUpdateNodePosition)
        {
            return;
        }
        _needUpdateNodePosition = false;
        foreach (RichTextNode node in _nodeList)
        {
            if (!EngineObject.IsAlive(node.gameObject))
            {
                continue;
            }
            node.gameObject!.Transform.LocalPosition = node.GetGameObjectPosition();
            node.gameObject.SetActive(node.visible);
        }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (_nodeList.Count == 0 || !RectTransform.ScreenPointToLocal(eventData.Position, out Vector2 local))
        {
            return;
        }
        foreach (RichTextNode node in _nodeList)
        {
            if (node.type != RichTextType.HyperLink)
            {
                continue;
            }
            foreach (Rect rect in node.hyperLinkBoundRects)
            {
                if (local.X >= rect.XMin && local.X < rect.XMax && local.Y >= rect.YMin && local.Y < rect.YMax)
                {
                    LuaFunctionHelper.Call(_hyperLinkHandler, node.id ?? "", node.innerText, node.hyperLinkContent);
                    return;
                }
            }
        }
    }

    protected override void OnDestroyed()
    {
        ClearNodes();
        LuaFunctionHelper.Dispose(_hyperLinkHandler);
        _hyperLinkHandler = null;
        base.OnDestroyed();
    }

    private void CreateNodes()
    {
        var display = new StringBuilder(_originText.Length);
        int cursor = 0;
        foreach (RichTextNode node in _nodeList)
        {
            node.fontSize = FontSize;
            node.gameObject = CreateGameObject(node);
            display.Append(_originText, cursor, node.match.Index - cursor);
            node.index = display.Length;
            display.Append(node.type == RichTextType.HyperLink ? node.innerText : node.GetQuadString());
            cursor = node.match.Index + node.match.Length;
        }
        display.Append(_originText, cursor, _originText.Length - cursor);
        _displayText = display.ToString();
    }

    private GameObject? CreateGameObject(RichTextNode node)
    {
        if (node.type == RichTextType.HyperLink || string.IsNullOrEmpty(node.assetKey) || !GetAssetMap().TryGetValue(node.assetKey, out EngineObject? asset))
        {
            return null;
        }
        GameObject gameObject;
        if (node.type == RichTextType.Image)
        {
            gameObject = new GameObject(node.id ?? "");
            gameObject.MakeRectTransform();
            Image image = gameObject.AddComponent<Image>();
            image.Sprite = asset as Sprite;
            image.SetNativeSize();
            image.RaycastTarget = false;
        }
        else if (asset is GameObject template)
        {
            gameObject = EngineObject.Clone(template);
            gameObject.Name = node.id ?? "";
        }
        else
        {
            s_logger.Warn(RichTextMessages.NotATemplate(node.assetKey, node.type.ToString()));
            return null;
        }
        gameObject.Transform.SetParent(Transform, keepWorldPosition: false);
        gameObject.Transform.LocalScale = new Vector3(node.scale, node.scale, 1);
        if (node.type == RichTextType.Text)
        {
            if (gameObject.FindComponent<Text>() is { } inline)
            {
                bool sized = inline.FontSize != 0;
                inline.Value = node.innerText;
                inline.FontSize = node.textSize == 0 ? node.fontSize : node.textSize;
                inline.Alignment = sized ? TextAnchor.MiddleCenter : TextAnchor.UpperCenter;
            }
            else
            {
                s_logger.Warn(RichTextMessages.NoTextOnTemplate(node.assetKey));
            }
        }
        if (gameObject.Transform is RectTransform rect)
        {
            rect.AnchorMin = new Vector2(0.5f, 0.5f);
            rect.AnchorMax = new Vector2(0.5f, 0.5f);
        }
        gameObject.SetActive(false);
        return gameObject;
    }

    private Dictionary<string, EngineObject> GetAssetMap()
    {
        if (_assetMap is null)
        {
            _assetHolder = FindComponent<AssetHolder>();
            if (_assetHolder is null)
            {
                s_logger.Warn(RichTextMessages.MissingAssetHolder);
            }
            _assetMap = _assetHolder?.GetAssetDict() ?? new Dictionary<string, EngineObject>(StringComparer.Ordinal);
            // An atlas lends its sprites under "key/sprite name", as scripts see them in the holder's table.
            foreach ((string key, EngineObject asset) in _assetMap.ToList())
            {
                if (asset is SpriteAtlas atlas)
                {
                    foreach (Sprite sprite in atlas.GetSprites())
                    {
                        _assetMap.TryAdd(key + "/" + sprite.Name.Replace("(Clone)", "", StringComparison.Ordinal), sprite);
                    }
                }
            }
        }
        return _assetMap;
    }

    /// <summary>Every generation gives the element boxes no texture, so they show nothing under their objects.</summary>
    private void ClearNeedlessUV(MeshBuilder mesh, bool current)
    {
        if (!current)
        {
            return;
        }
        foreach (RichTextNode node in _nodeList)
        {
            int first = node.index * 4;
            if (node.type == RichTextType.HyperLink || first + 4 > mesh.VertexCount)
            {
                continue;
            }
            for (int i = first; i < first + 4; i++)
            {
                Vertex vertex = mesh.GetVertex(i);
                vertex.Uv = Vector2.Zero;
                mesh.SetVertex(i, vertex);
            }
        }
    }

    private void CalculateNodePosition(MeshBuilder mesh, bool current)
    {
        foreach (RichTextNode node in _nodeList)
        {
            node.visible = false;
            node.position = Vector2.Zero;
            int first = node.index * 4;
            if (!current || node.type == RichTextType.HyperLink || first + 4 > mesh.VertexCount || LineOfCharacter(node.index) < 0)
            {
                continue;
            }
            Vector2 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = first; i < first + 4; i++)
            {
                Vector2 p = mesh.GetVertex(i).Position;
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            node.position = (min + max) / 2;
            node.visible = true;
        }
    }

    /// <summary>One rectangle per line a link's characters lie on, split where the layout broke the line.</summary>
    private void CalculateHyperLinkRect(MeshBuilder mesh, bool current)
    {
        foreach (RichTextNode node in _nodeList)
        {
            if (node.type != RichTextType.HyperLink)
            {
                continue;
            }
            node.hyperLinkBoundRects.Clear();
            if (!current)
            {
                continue;
            }
            int line = -1;
            Vector2 min = default, max = default;
            int end = Math.Min(node.index + node.innerText.Length, mesh.VertexCount / 4);
            for (int c = node.index; c < end; c++)
            {
                int lineOf = LineOfCharacter(c);
                if (lineOf < 0)
                {
                    break;
                }
                if (lineOf != line)
                {
                    if (line >= 0)
                    {
                        node.hyperLinkBoundRects.Add(Rect.FromMinMax(min.X, min.Y, max.X, max.Y));
                    }
                    line = lineOf;
                    min = new Vector2(float.MaxValue);
                    max = new Vector2(float.MinValue);
                }
                for (int i = c * 4; i < c * 4 + 4; i++)
                {
                    Vector2 p = mesh.GetVertex(i).Position;
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
            }
            if (line >= 0)
            {
                node.hyperLinkBoundRects.Add(Rect.FromMinMax(min.X, min.Y, max.X, max.Y));
            }
        }
    }
}

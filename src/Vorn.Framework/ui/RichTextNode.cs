using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// One inline element or link of a <see cref="RichText"/>: its tag's match, the properties read from
/// the opening tag, the object made for it and where the text's geometry put its box.
/// </summary>
/// <remarks>
/// Properties are read from the opening tag alone, as whole words: "key=value" where the key starts
/// the tag's word, and the value runs to the next white space (so a value must be followed by a
/// blank inside the tag). Shown text between a text or link element's tags, which players may have
/// typed, therefore never sets a property, and a key never matches the end of a longer word.
/// Numbers are read culture-invariant, whatever the device's number format.
/// </remarks>
public sealed class RichTextNode
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<RichTextNode>().WithPrefixVornTag();

    public RichTextNode(RichTextType type, Match match)
    {
        ArgumentNullException.ThrowIfNull(match);
        this.type = type;
        this.match = match;
        InitializeProperties();
    }

    public RichTextType type { get; }

    /// <summary>Name of the created object, key of <see cref="RichText.GetGameObject"/>, first argument of the link handler.</summary>
    public string? id { get; private set; }

    public float scale { get; private set; } = 1f;

    public string? assetKey { get; private set; }

    /// <summary>Added to the placeholder's width.</summary>
    public float margin { get; private set; }

    public GameObject? gameObject { get; internal set; }

    /// <summary>Centre of the placeholder box in the text's local space.</summary>
    public Vector2 position { get; internal set; }

    /// <summary>Character index of the element's replacement in the display text.</summary>
    public int index { get; internal set; }

    /// <summary>The rich text's font size when the text was parsed.</summary>
    public int fontSize { get; internal set; }

    /// <summary>Font size of an inline text; 0 is the rich text's own.</summary>
    public int textSize { get; private set; }

    /// <summary>Whether the placeholder box was found on a drawn line of the generated geometry.</summary>
    public bool visible { get; internal set; }

    public string innerText { get; private set; } = "";

    /// <summary>Rectangles covered by a link's characters, one per line, in the text's local space.</summary>
    public List<Rect> hyperLinkBoundRects { get; } = [];

    public string hyperLinkContent { get; private set; } = "";

    public Match match { get; }

    /// <summary>Reads the properties of the node's kind from its opening tag.</summary>
    public void InitializeProperties()
    {
        string tag = OpeningTag();
        string text = "";
        if (GetPropertyValue("id", tag, ref text))
        {
            id = text;
        }
        if (type is RichTextType.Text or RichTextType.HyperLink)
        {
            innerText = match.Groups[1].Value;
        }
        if (type == RichTextType.HyperLink)
        {
            if (GetPropertyValue("content", tag, ref text))
            {
                hyperLinkContent = text;
            }
            return;
        }
        float number = 0;
        if (GetPropertyValue("scale", tag, ref number) && NotNegative("scale", number))
        {
            scale = number;
        }
        if (GetPropertyValue("margin", tag, ref number) && NotNegative("margin", number))
        {
            margin = number;
        }
        if (GetPropertyValue("asset", tag, ref text))
        {
            assetKey = text;
        }
        int size = 0;
        if (type == RichTextType.Text && GetPropertyValue("size", tag, ref size) && NotNegative("size", size))
        {
            textSize = size;
        }
    }

    /// <summary>True when <paramref name="key"/> has a value in <paramref name="sourceString"/>; the target is left unchanged otherwise.</summary>
    public static bool GetPropertyValue(string key, string sourceString, ref string property)
    {
        if (FindValue(key, sourceString) is not { Length: > 0 } value)
        {
            return false;
        }
        property = value;
        return true;
    }

    /// <summary>True when <paramref name="key"/> has a finite decimal value in <paramref name="sourceString"/>.</summary>
    public static bool GetPropertyValue(string key, string sourceString, ref float property)
    {
        if (!float.TryParse(FindValue(key, sourceString), NumberStyles.Float, CultureInfo.InvariantCulture, out float value) || !float.IsFinite(value))
        {
            return false;
        }
        property = value;
        return true;
    }

    /// <summary>True when <paramref name="key"/> has a whole-number value in <paramref name="sourceString"/>.</summary>
    public static bool GetPropertyValue(string key, string sourceString, ref int property)
    {
        if (!int.TryParse(FindValue(key, sourceString), NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            return false;
        }
        property = value;
        return true;
    }

    public int GetMatchLength() => match.Length;

    /// <summary>The object's width in the text: its scale times its text's preferred width, or its rectangle's width.</summary>
    public float GetScaledWidth()
    {
        if (!EngineObject.IsAlive(gameObject))
        {
            return 0;
        }
        Transform transform = gameObject!.Transform;
        float width = gameObject.FindComponent<Text>() is { } text
            ? text.PreferredWidth
            : transform is RectTransform rect ? rect.Rect.Width : 0;
        return transform.LocalScale.X * width;
    }

    /// <summary>The quad tag that reserves the element's box: its scaled width rounded up plus the margin, the font size high.</summary>
    public string GetQuadString()
    {
        float width = MathF.Max(0, margin + MathF.Ceiling(GetScaledWidth()));
        return string.Create(CultureInfo.InvariantCulture, $"<quad width={width} height={fontSize} />");
    }

    /// <summary>
    /// The object's local position that puts its centre on the box's centre, whatever its pivot. The
    /// text's layout stands a box on the line's descent, so the box's centre is already the line's.
    /// </summary>
    public Vector3 GetGameObjectPosition()
    {
        if (gameObject?.Transform is not RectTransform rect)
        {
            return new Vector3(position, 0);
        }
        Vector2 size = rect.Rect.Size;
        return new Vector3(position.X + (rect.Pivot.X - 0.5f) * size.X, position.Y + (rect.Pivot.Y - 0.5f) * size.Y, 0);
    }

    /// <summary>The tag up to its first "&gt;": for image and prefab elements the whole tag, for the others the opening one.</summary>
    private string OpeningTag()
    {
        string value = match.Value;
        if (type is RichTextType.Image or RichTextType.Prefab)
        {
            return value;
        }
        int end = value.IndexOf('>', StringComparison.Ordinal);
        return end < 0 ? value : value[..(end + 1)];
    }

    private static string? FindValue(string key, string source)
    {
        int at = 0;
        while (at < source.Length)
        {
            int start = at;
            while (start < source.Length && char.IsWhiteSpace(source[start]))
            {
                start++;
            }
            int end = start;
            while (end < source.Length && !char.IsWhiteSpace(source[end]))
            {
                end++;
            }
            if (end == start)
            {
                return null;
            }
            ReadOnlySpan<char> word = source.AsSpan(start, end - start);
            // A value ends at white space inside the tag; the tag's last word has none after it.
            if (end < source.Length && word.Length > key.Length && word.StartsWith(key, StringComparison.Ordinal) && word[key.Length] == '=')
            {
                return word[(key.Length + 1)..].ToString();
            }
            at = end;
        }
        return null;
    }

    private static bool NotNegative(string key, float value)
    {
        if (value >= 0)
        {
            return true;
        }
        s_logger.Warn(RichTextMessages.NegativeValue(key, value.ToString(CultureInfo.InvariantCulture)));
        return false;
    }
}

using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Styles the text on its object by name: a per-glyph vertical gradient, a drop shadow, an outline and
/// a slant, each a preset of <see cref="TextEffectSettings"/> or "Custom" with colours from the script.
/// The grey state swaps every colour for its preset's "Grey" entry and keeps the chosen names, so
/// leaving it restores the style. The effect components it adds stay until their type is cleared
/// or the text effect is destroyed; the engine applies them in a fixed order (slant, gradient,
/// outline, shadow) whatever order they were added in.
/// </summary>
public sealed class TextEffect : Component
{
    public const string Custom = "Custom";

    public const string Grey = "Grey";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<TextEffect>().WithPrefixVornTag();

    [Serialized] private string? _gradientType;
    [Serialized] private string? _shadowType;
    [Serialized] private string? _outlineType;
    [Serialized] private string? _italicType;
    [Serialized] private Color _gradientColor1 = Color.White;
    [Serialized] private Color _gradientColor2 = Color.White;
    [Serialized] private Color _shadowColor = Color.Black;
    [Serialized] private Color _outlineColor = Color.Black;

    private Gradient? _gradient;
    private Shadow? _shadow;
    private Outline? _outline;
    private Italic? _italic;
    private bool _isGrey;
    private Text? _text;

    /// <summary>Shadow offset for a font size; null leaves the shadow's offset as it is.</summary>
    public static Func<int, Vector2>? GetShadowDistance { get; set; } = DefaultGetShadowDistance;

    /// <summary>Outline offset for a font size; null leaves the outline's offset as it is.</summary>
    public static Func<int, Vector2>? GetOutlineDistance { get; set; } = DefaultGetOutlineDistance;

    /// <summary>Slant for a font size and a preset's slope; null leaves the slant as it is.</summary>
    public static Func<int, float, float>? GetItalicSlope { get; set; } = DefaultGetItalicSlope;

    public string? gradientType => _gradientType;

    public string? shadowType => _shadowType;

    public string? outlineType => _outlineType;

    public string? italicType => _italicType;

    internal static void ResetState()
    {
        GetShadowDistance = DefaultGetShadowDistance;
        GetOutlineDistance = DefaultGetOutlineDistance;
        GetItalicSlope = DefaultGetItalicSlope;
    }

    public static Vector2 DefaultGetShadowDistance(int fontSize) => new(0, -Math.Clamp(fontSize * 0.0625f, 1.8f, 3.6f));

    public static Vector2 DefaultGetOutlineDistance(int fontSize)
    {
        float d = Math.Clamp(fontSize / 25f, 1f, 2f);
        return new Vector2(d, d);
    }

    public static float DefaultGetItalicSlope(int fontSize, float slope) => fontSize * slope;

    /// <summary>Applies the four stored types again: gradient, shadow, outline, slant.</summary>
    public void ApplyEffect()
    {
        if (!Awake())
        {
            return;
        }
        SetGradientType(_gradientType);
        SetShadowType(_shadowType);
        SetOutlineType(_outlineType);
        SetItalicType(_italicType);
    }

    public void SetGradientType(string? gradientType)
    {
        if (!Awake())
        {
            return;
        }
        _gradientType = gradientType;
        if (!Known(gradientType, TextEffectSettings.GradientColorDict.ContainsKey))
        {
            DestroyEffect<Gradient>();
            _gradient = null;
            _gradientType = null;
            return;
        }
        (Color32 first, Color32 second) = _isGrey
            ? TextEffectSettings.GradientColorDict[Grey]
            : gradientType == Custom
                ? ((Color32)_gradientColor1, (Color32)_gradientColor2)
                : TextEffectSettings.GradientColorDict[gradientType!];
        _gradient = Take(_gradient);
        _gradient.PerGlyph = true;
        _gradient.Horizontal = false;
        _gradient.To = first;
        _gradient.From = second;
    }

    public void SetShadowType(string? shadowType)
    {
        if (!Awake())
        {
            return;
        }
        _shadowType = shadowType;
        if (!Known(shadowType, TextEffectSettings.ShadowColorDict.ContainsKey))
        {
            DestroyEffect<Shadow>();
            _shadow = null;
            _shadowType = null;
            return;
        }
        _shadow = Take(_shadow);
        _shadow.EffectColor = ColourOf(TextEffectSettings.ShadowColorDict, shadowType!, _shadowColor);
        if (GetShadowDistance is { } distance)
        {
            _shadow.EffectDistance = distance(_text!.FontSize);
        }
    }

    public void SetOutlineType(string? outlineType)
    {
        if (!Awake())
        {
            return;
        }
        _outlineType = outlineType;
        if (!Known(outlineType, TextEffectSettings.OutlineColorDict.ContainsKey))
        {
            DestroyEffect<Outline>();
            _outline = null;
            _outlineType = null;
            return;
        }
        _outline = Take(_outline);
        _outline.EffectColor = ColourOf(TextEffectSettings.OutlineColorDict, outlineType!, _outlineColor);
        if (GetOutlineDistance is { } distance)
        {
            _outline.EffectDistance = distance(_text!.FontSize);
        }
    }

    /// <summary>There is no custom slant and no grey one: only the names of <see cref="TextEffectSettings.ItalicSlopeDict"/>.</summary>
    public void SetItalicType(string? italicType)
    {
        if (!Awake())
        {
            return;
        }
        if (string.IsNullOrEmpty(italicType) || !TextEffectSettings.ItalicSlopeDict.TryGetValue(italicType, out float slope))
        {
            DestroyEffect<Italic>();
            _italic = null;
            _italicType = null;
            return;
        }
        _italicType = italicType;
        _italic = Take(_italic);
        if (GetItalicSlope is { } rule)
        {
            _italic.slope = rule(_text!.FontSize, slope);
        }
    }

    public void SetCustomShadowColor(Color color)
    {
        if (_shadowType != Custom)
        {
            s_logger.Warn("Shadow type must be custom:", _shadowType);
            return;
        }
        _shadowColor = color;
        SetShadowType(_shadowType);
    }

    public void SetCustomOutlineColor(Color color)
    {
        if (_outlineType != Custom)
        {
            s_logger.Warn("Outline type must be custom:", _outlineType);
            return;
        }
        _outlineColor = color;
        SetOutlineType(_outlineType);
    }

    public void SetCustomGradientColor(Color color1, Color color2)
    {
        if (_gradientType != Custom)
        {
            s_logger.Warn("Gradient type must be custom:", _gradientType);
            return;
        }
        _gradientColor1 = color1;
        _gradientColor2 = color2;
        SetGradientType(_gradientType);
    }

    /// <summary>Greys every effect's colours, or restores them; an unchanged value does nothing.</summary>
    public void SetGreyEffect(bool isGrey)
    {
        if (_isGrey == isGrey)
        {
            return;
        }
        _isGrey = isGrey;
        ApplyEffect();
    }

    protected override void OnCreate()
    {
        _text = FindComponent<Text>();
        ApplyEffect();
    }

    protected override void OnDestroyed()
    {
        DestroyEffect<Gradient>();
        DestroyEffect<Shadow>();
        DestroyEffect<Outline>();
        DestroyEffect<Italic>();
        _gradient = null;
        _shadow = null;
        _outline = null;
        _italic = null;
    }

    /// <summary>The object's effect component of exactly kind <typeparamref name="T"/>, added when missing.</summary>
    internal T GetEffect<T>() where T : MeshEffect, new()
    {
        foreach (Component component in GameObject.Components)
        {
            if (component.GetType() == typeof(T) && !component.IsDestroyed)
            {
                return (T)component;
            }
        }
        return GameObject.AddComponent<T>();
    }

    /// <summary>Destroys the object's component of exactly kind <typeparamref name="T"/>; an outline is not a shadow here.</summary>
    internal void DestroyEffect<T>() where T : MeshEffect
    {
        if (GameObject is not { IsDestroyed: false } gameObject)
        {
            return;
        }
        IReadOnlyList<Component> components = gameObject.Components;
        for (int i = components.Count - 1; i >= 0; i--)
        {
            if (components[i].GetType() == typeof(T))
            {
                EngineObject.DestroyNow(components[i]);
                _text?.MarkMeshDirty();
                return;
            }
        }
    }

    private T Take<T>(T? held) where T : MeshEffect, new() =>
        EngineObject.IsAlive(held) ? held! : GetEffect<T>();

    private Color ColourOf(IReadOnlyDictionary<string, Color32> presets, string name, Color custom) =>
        _isGrey ? presets[Grey] : name == Custom ? custom : presets[name];

    private static bool Known(string? name, Func<string, bool> isPreset) =>
        !string.IsNullOrEmpty(name) && (name == Custom || isPreset(name));

    /// <summary>Offsets and slopes need the text's font size: without a text nothing is applied.</summary>
    private bool Awake()
    {
        if (EngineObject.IsAlive(_text))
        {
            return true;
        }
        s_logger.Warn("The TextEffect component is not awake.");
        return false;
    }
}

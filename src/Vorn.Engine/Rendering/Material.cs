using VornEngine.Content;
using VornEngine.Logging;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// A shader with values for the properties it declares: colours, floats and textures by name.
/// Graphics and renderers draw with one; the canvas batches consecutive graphics that share a
/// material (the same object, not equal values). A property the shader does not declare is
/// refused: nothing changes and the first attempt for each name is logged.
/// </summary>
public sealed class Material : EngineObject
{
    /// <summary>The queue of materials that keep the shader's place.</summary>
    public const int GeometryQueue = 2000;

    private readonly Dictionary<string, Color> _colours = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private HashSet<string>? _reported;

    public Material(Shader shader)
    {
        ArgumentNullException.ThrowIfNull(shader);
        Shader = shader;
        Name = shader.Name;
        foreach ((string name, Color value) in shader.Colours)
        {
            _colours.Add(name, value);
        }
        foreach ((string name, float value) in shader.Floats)
        {
            _floats.Add(name, value);
        }
        foreach (string name in shader.Textures)
        {
            _textures.Add(name, null);
        }
    }

    /// <summary>A copy of <paramref name="source"/>: its shader and its current values, changed apart from it from now on.</summary>
    public Material(Material source)
        : this((source ?? throw new ArgumentNullException(nameof(source))).Shader)
    {
        Name = source.Name;
        RenderQueue = source.RenderQueue;
        foreach ((string name, Color value) in source._colours)
        {
            _colours[name] = value;
        }
        foreach ((string name, float value) in source._floats)
        {
            _floats[name] = value;
        }
        foreach ((string name, Texture? value) in source._textures)
        {
            _textures[name] = value;
        }
    }

    public Shader Shader { get; }

    /// <summary>
    /// Where renderers with this material draw among the others: lower queues first, equal queues
    /// in the order they became active. Below zero means the shader's own place, the opaque
    /// geometry queue (<see cref="GeometryQueue"/>).
    /// </summary>
    public int RenderQueue { get; set; } = -1;

    /// <summary>The queue this material draws in: its own, or the geometry queue when it keeps the shader's place.</summary>
    public int DrawQueue => RenderQueue < 0 ? GeometryQueue : RenderQueue;

    /// <summary>The "_Color" property, or white when the shader has none.</summary>
    public Color Color
    {
        get => _colours.TryGetValue("_Color", out Color colour) ? colour : Color.White;
        set => SetColor("_Color", value);
    }

    /// <summary>The "_MainTex" property, or null when the shader has none.</summary>
    public Texture? MainTexture
    {
        get => _textures.GetValueOrDefault("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    /// <summary>Whether the shader declares a property of this name, of any kind.</summary>
    public bool HasProperty(string name) => _colours.ContainsKey(name) || _floats.ContainsKey(name) || _textures.ContainsKey(name);

    public Color GetColor(string name) => _colours.TryGetValue(name, out Color value) ? value : Missing(name, Color.Clear);

    public void SetColor(string name, Color value)
    {
        if (_colours.ContainsKey(name))
        {
            _colours[name] = value;
        }
        else
        {
            Missing(name, 0);
        }
    }

    public float GetFloat(string name) => _floats.TryGetValue(name, out float value) ? value : Missing(name, 0f);

    public void SetFloat(string name, float value)
    {
        if (_floats.ContainsKey(name))
        {
            _floats[name] = value;
        }
        else
        {
            Missing(name, 0);
        }
    }

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out Texture? value) ? value : Missing<Texture?>(name, null);

    public void SetTexture(string name, Texture? value)
    {
        if (_textures.ContainsKey(name))
        {
            _textures[name] = value;
        }
        else
        {
            Missing(name, 0);
        }
    }

    public override string ToString() => $"{Name} ({Shader.Name})";

    /// <summary>The values a backend needs to run the shader, taken now: a recorded draw keeps them as they were.</summary>
    internal Shading Snapshot() => new(Shader.Program, Color, _floats.GetValueOrDefault("_DownSampleValue", 1f));

    private T Missing<T>(string name, T fallback)
    {
        if ((_reported ??= new HashSet<string>(StringComparer.Ordinal)).Add(name))
        {
            EngineLog.Warning($"material \"{Name}\" has no property \"{name}\": its shader \"{Shader.Name}\" does not declare it");
        }
        return fallback;
    }
}

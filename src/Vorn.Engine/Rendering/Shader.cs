using VornEngine.Logging;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// A program that draws with a material: found by name among the built-in shaders. Each shader
/// declares the properties its materials carry and their starting values; a material of it has
/// exactly those.
/// </summary>
public sealed class Shader
{
    private static readonly Dictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public static readonly Shader Default = Add(new Shader("UI/Default", ShaderProgram.Default, 1,
        colours: [("_Color", Color.White)], floats: [], textures: ["_MainTex"]));

    public static readonly Shader Grey = Add(new Shader("UI/Grey", ShaderProgram.Grey, 1,
        colours: [("_Color", Color.White)], floats: [], textures: ["_MainTex"]));

    public static readonly Shader RapidBlur = Add(new Shader("TOLVE/RapidBlurEffect", ShaderProgram.RapidBlur, 3,
        colours: [], floats: [("_DownSampleValue", 1f)], textures: ["_MainTex"]));

    public static readonly Shader HiddenParticles = Add(new Shader("UI/Particles/Hidden", ShaderProgram.Hidden, 1,
        colours: [], floats: [], textures: ["_MainTex"]));

    private Shader(string name, ShaderProgram program, int passCount,
        (string Name, Color Value)[] colours, (string Name, float Value)[] floats, string[] textures)
    {
        Name = name;
        Program = program;
        PassCount = passCount;
        Colours = colours;
        Floats = floats;
        Textures = textures;
    }

    public string Name { get; }

    public ShaderProgram Program { get; }

    /// <summary>How many passes a blit through this shader may name (0 to PassCount − 1).</summary>
    public int PassCount { get; }

    internal IReadOnlyList<(string Name, Color Value)> Colours { get; }

    internal IReadOnlyList<(string Name, float Value)> Floats { get; }

    internal IReadOnlyList<string> Textures { get; }

    /// <summary>
    /// The shader of that name. An unknown name gives the default shader and a warning naming it,
    /// so a missing effect draws plainly rather than not at all.
    /// </summary>
    public static Shader Find(string? name)
    {
        if (name is not null && s_byName.TryGetValue(name, out Shader? shader))
        {
            return shader;
        }
        EngineLog.Warning($"no shader is named \"{name}\"; drawing with \"{Default.Name}\" instead");
        return Default;
    }

    /// <summary>The shader of that name, or null without a warning: for asking whether one exists.</summary>
    public static Shader? TryFind(string? name) => name is not null && s_byName.TryGetValue(name, out Shader? shader) ? shader : null;

    public override string ToString() => Name;

    private static Shader Add(Shader shader)
    {
        s_byName.Add(shader.Name, shader);
        return shader;
    }
}

/*
 * Supplies the GLSL program for one draw pass, with its tint, texel size and spread already set. A
 * request picks a fragment body by program and pass, joins it to the shared header, loads it with
 * the common vertex stage and caches the result with its uniform locations. Later requests for the
 * same pair only set the uniforms again. Loading, setting and unloading all need the window's
 * OpenGL context, so disposal must come before the window closes.
 */
using Raylib_cs;
using VornEngine.Rendering;
using Shader = Raylib_cs.Shader;

namespace VornPlayer;

/// <summary>
/// The built-in shaders as GLSL, compiled on first use and kept until the backend is disposed.
/// Every formula repeats the headless backend's CPU arithmetic (tint, Rec. 601 luma, the four
/// diagonal taps of the reduction and the seven blur weights), so both draw the same pixels.
/// </summary>
internal sealed class RaylibShaders : IDisposable
{
    /// <summary>
    /// The attribute names and mvp are the ones raylib binds by default, so renaming them here
    /// would cut the shader off from raylib's vertex data and matrix.
    /// </summary>
    private const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec4 vertexColor;
        uniform mat4 mvp;
        out vec2 fragTexCoord;
        out vec4 fragColor;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The #version line must stay first, so bodies carry none of their own. The weights sum to 1,
    /// which keeps a flat area's brightness unchanged; k - 3 runs from -3 to 3, centring the taps
    /// on the pixel.
    /// </summary>
    private const string Header = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        uniform vec2 texel;
        uniform float spread;
        out vec4 finalColor;
        const float weights[7] = float[7](0.0205, 0.0855, 0.232, 0.324, 0.232, 0.0855, 0.0205);
        vec4 blur(vec2 step)
        {
            vec4 sum = vec4(0.0);
            for (int k = 0; k < 7; k++)
            {
                sum += texture(texture0, fragTexCoord + step * float(k - 3)) * weights[k];
            }
            return sum;
        }

        """;

    private const string Tinted = "void main() { finalColor = texture(texture0, fragTexCoord) * fragColor * tint; }";

    private const string Grey = """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * tint;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    private const string Reduce = """
        void main()
        {
            vec2 o = texel * spread;
            finalColor = (texture(texture0, fragTexCoord + o) + texture(texture0, fragTexCoord + vec2(-o.x, o.y))
                + texture(texture0, fragTexCoord + vec2(o.x, -o.y)) + texture(texture0, fragTexCoord - o)) * 0.25;
        }
        """;

    private const string Vertical = "void main() { finalColor = blur(vec2(0.0, texel.y * spread)); }";

    private const string Horizontal = "void main() { finalColor = blur(vec2(texel.x * spread, 0.0)); }";

    private readonly Dictionary<(ShaderProgram, int), Compiled> _compiled = [];

    /// <summary>The compiled pass, its uniforms set from <paramref name="shading"/> and the sampled source's size.</summary>
    public Shader Use(in Shading shading, int pass, int sourceWidth, int sourceHeight)
    {
        // Values persist in a cached shader between draws, so all three uniforms are written on
        // each call. A body that doesn't read one, as Tinted ignores texel, may have location -1,
        // and setting that has no effect.
        Compiled compiled = Compile(shading.Program, pass);
        var tint = new System.Numerics.Vector4(shading.Tint.R, shading.Tint.G, shading.Tint.B, shading.Tint.A);
        Raylib.SetShaderValue(compiled.Shader, compiled.Tint, tint, ShaderUniformDataType.Vec4);
        // One source pixel in texture coordinates: a 200 by 100 source gives (0.005, 0.01).
        Raylib.SetShaderValue(compiled.Shader, compiled.Texel, new System.Numerics.Vector2(1f / sourceWidth, 1f / sourceHeight), ShaderUniformDataType.Vec2);
        Raylib.SetShaderValue(compiled.Shader, compiled.Spread, shading.Spread, ShaderUniformDataType.Float);
        return compiled.Shader;
    }

    public void Dispose()
    {
        foreach (Compiled compiled in _compiled.Values)
        {
            Raylib.UnloadShader(compiled.Shader);
        }
        // Emptying the cache keeps a second Dispose from unloading the same shaders twice.
        _compiled.Clear();
    }

    private Compiled Compile(ShaderProgram program, int pass)
    {
        if (_compiled.TryGetValue((program, pass), out Compiled? compiled))
        {
            return compiled;
        }
        // Arm order matters: RapidBlur passes 0 and 1 match first, so pass 2 or any other falls to
        // Horizontal.
        string body = (program, pass) switch
        {
            (ShaderProgram.Grey, _) => Grey,
            (ShaderProgram.RapidBlur, 0) => Reduce,
            (ShaderProgram.RapidBlur, 1) => Vertical,
            (ShaderProgram.RapidBlur, _) => Horizontal,
            _ => Tinted,
        };
        Shader shader = Raylib.LoadShaderFromMemory(Vertex, Header + body);
        if (!Raylib.IsShaderValid(shader))
        {
            // Thrown before the cache is filled, so a later call for this pair tries loading
            // again.
            throw new InvalidOperationException($"the GLSL of shader {program} pass {pass} did not compile");
        }
        compiled = new Compiled(shader, Raylib.GetShaderLocation(shader, "tint"), Raylib.GetShaderLocation(shader, "texel"), Raylib.GetShaderLocation(shader, "spread"));
        _compiled.Add((program, pass), compiled);
        return compiled;
    }

    private sealed record Compiled(Shader Shader, int Tint, int Texel, int Spread);
}

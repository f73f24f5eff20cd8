using VornEngine.Rendering;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Shader"/>: found by name, the default one (and a warning) for a name that is not there.</summary>
internal static class ShaderLua
{
    public static LuaClass Class { get; } = new("VornEngine", "Shader", typeof(Shader))
    {
        Functions =
        {
            ["Find"] = LuaBind.Function((string name) => Shader.Find(name)),
        },
        Properties =
        {
            ["name"] = LuaBind.Getter((Shader s) => s.Name),
            ["passCount"] = LuaBind.Getter((Shader s) => s.PassCount),
        },
    };
}

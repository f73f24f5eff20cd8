/*
 * Builds the one LuaClass description that lets scripts create and edit materials. Scripts reach
 * shader values by name through typed get and set methods, or use the shortcut properties; each
 * entry is a lambda that forwards straight to the Material it is given, so no state is kept here.
 */
using VornEngine.Rendering;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Material"/>: made from a shader or copied from another material; properties by name.</summary>
internal static class MaterialLua
{
    /// <summary>
    /// New has two one-argument forms that differ only in the argument's type: a Shader starts a
    /// new material, a Material is the source to copy. SetTexture declares its value nullable,
    /// unlike the name beside it. The shader property has a getter only, so a script that wants
    /// another shader has to construct another material.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Material", typeof(Material))
    {
        New = LuaBind.Overloads(
            LuaBind.Function((Shader shader) => new Material(shader)),
            LuaBind.Function((Material source) => new Material(source))),
        Methods =
        {
            ["HasProperty"] = LuaBind.Method((Material m, string name) => m.HasProperty(name)),
            ["GetColor"] = LuaBind.Method((Material m, string name) => m.GetColor(name)),
            ["SetColor"] = LuaBind.Method((Material m, string name, Values.Color value) => m.SetColor(name, value)),
            ["GetFloat"] = LuaBind.Method((Material m, string name) => m.GetFloat(name)),
            ["SetFloat"] = LuaBind.Method((Material m, string name, float value) => m.SetFloat(name, value)),
            ["GetTexture"] = LuaBind.Method((Material m, string name) => m.GetTexture(name)),
            ["SetTexture"] = LuaBind.Method((Material m, string name, Content.Texture? value) => m.SetTexture(name, value)),
        },
        Properties =
        {
            ["shader"] = LuaBind.Getter((Material m) => m.Shader),
            ["color"] = LuaBind.Property((Material m) => m.Color, (m, value) => m.Color = value),
            ["mainTexture"] = LuaBind.Property((Material m) => m.MainTexture, (m, value) => m.MainTexture = value),
        },
    };
}

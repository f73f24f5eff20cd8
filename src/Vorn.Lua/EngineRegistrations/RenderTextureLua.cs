using VornEngine.Rendering;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="RenderTexture"/>, which a camera can render into.</summary>
internal static class RenderTextureLua
{
    public static LuaClass Class { get; } = new("VornEngine", "RenderTexture", typeof(RenderTexture))
    {
        New = LuaBind.Function((int width, int height) => new RenderTexture(width, height)),
        Properties =
        {
            ["width"] = LuaBind.Getter((RenderTexture t) => t.Width),
            ["height"] = LuaBind.Getter((RenderTexture t) => t.Height),
        },
    };
}

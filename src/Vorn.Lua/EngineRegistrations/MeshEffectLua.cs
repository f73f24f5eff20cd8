using VornEngine.UI;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="MeshEffect"/>, which shadows, outlines and gradients inherit.</summary>
internal static class MeshEffectLua
{
    public static LuaClass Class { get; } = new("VornEngine", "MeshEffect", typeof(MeshEffect))
    {
        Properties =
        {
            ["graphic"] = LuaBind.Getter((MeshEffect e) => e.Graphic),
        },
    };
}

using Game;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="CustomCurve"/>, in the game's module: its curve, read and replaced by another curve.</summary>
internal static class CustomCurveLua
{
    internal static readonly LuaClass Class = new("Game", "CustomCurve", typeof(CustomCurve))
    {
        Properties =
        {
            ["curve"] = LuaBind.Property((CustomCurve c) => c.curve, (c, value) => c.curve = value ?? throw new ArgumentNullException(nameof(value), "a custom curve needs a curve, not nil")),
        },
    };
}

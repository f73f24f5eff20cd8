/*
 * Binds the blur effect to scripts through a table of getter and setter lambdas, so a script's
 * read or write goes to the C# member itself and no value is held here.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="VornRapidBlurEffect"/>: the shared statics and each component's settings.</summary>
internal static class VornRapidBlurEffectLua
{
    /// <summary>
    /// The ChangeValue entries take no instance, so a script's write changes the one static value,
    /// while those under Properties act on the component passed as b. Scripts use the string keys,
    /// so a renamed C# member must keep its key.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "VornRapidBlurEffect", typeof(VornRapidBlurEffect))
    {
        StaticProperties =
        {
            ["ChangeValue"] = LuaBind.StaticProperty(() => VornRapidBlurEffect.ChangeValue, value => VornRapidBlurEffect.ChangeValue = value),
            ["ChangeValue2"] = LuaBind.StaticProperty(() => VornRapidBlurEffect.ChangeValue2, value => VornRapidBlurEffect.ChangeValue2 = value),
            ["ChangeValue3"] = LuaBind.StaticProperty(() => VornRapidBlurEffect.ChangeValue3, value => VornRapidBlurEffect.ChangeValue3 = value),
        },
        Properties =
        {
            ["CurShader"] = LuaBind.Property((VornRapidBlurEffect b) => b.CurShader, (b, value) => b.CurShader = value),
            ["DownSampleNum"] = LuaBind.Property((VornRapidBlurEffect b) => b.DownSampleNum, (b, value) => b.DownSampleNum = value),
            ["BlurSpreadSize"] = LuaBind.Property((VornRapidBlurEffect b) => b.BlurSpreadSize, (b, value) => b.BlurSpreadSize = value),
            ["BlurIterations"] = LuaBind.Property((VornRapidBlurEffect b) => b.BlurIterations, (b, value) => b.BlurIterations = value),
        },
    };
}

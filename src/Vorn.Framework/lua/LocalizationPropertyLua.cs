using System.Numerics;
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script faces of the localized number and vectors: the value of a language, the current one and the type name.</summary>
internal static class LocalizationPropertyLua
{
    internal static readonly LuaClass FloatClass = Of<float>("LocalizationProperty_float");

    internal static readonly LuaClass Vector2Class = Of<Vector2>("LocalizationProperty_Vector2");

    internal static readonly LuaClass Vector3Class = Of<Vector3>("LocalizationProperty_Vector3");

    private static LuaClass Of<T>(string name) => new("VornFramework", name, typeof(LocalizationProperty<T>))
    {
        Methods =
        {
            ["GetLanguageValue"] = LuaBind.Method((LocalizationProperty<T> p, string language, T defaultValue) => p.GetLanguageValue(language, defaultValue)),
            ["GetValue"] = LuaBind.Method((LocalizationProperty<T> p) => p.GetValue()),
        },
        Properties =
        {
            ["type"] = LuaBind.Getter((LocalizationProperty<T> p) => p.type),
        },
    };
}

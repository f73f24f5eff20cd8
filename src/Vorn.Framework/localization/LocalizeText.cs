using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// Marks a text as localized: when its object is created the text takes the font of its font name
/// from the loaded font set, and the scripts' "OnLocalizeText" fills in the text of its key.
/// </summary>
public sealed class LocalizeText : Component
{
    /// <summary>The global script function that fills in a localized text.</summary>
    public const string LocalizeFunction = "OnLocalizeText";

    [Serialized]
    private string _key = "";

    [Serialized]
    private string _fontName = "Default";

    public string fontName
    {
        get => _fontName;
        set => _fontName = value;
    }

    protected override void OnCreate()
    {
        Text? text = FindComponent<Text>();
        FontManager.Instance?.SetFont(text, _fontName);
        if (LuaManager.Instance is { Binder: not null } lua)
        {
            using LuaFunction? function = lua.GetFunction(LocalizeFunction);
            LuaFunctionHelper.Call(function, text, _key);
        }
    }
}

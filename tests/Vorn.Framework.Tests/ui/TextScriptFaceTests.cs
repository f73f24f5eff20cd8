/*
 * Drives a rich text, its text effect and a button group from Lua, then compares what the script
 * left behind. The scene publishes the three components as Lua globals, a first script loads the
 * Color module, and a second sets and reads them through the names scripts use. The script joins
 * its readings with "|", so one string comparison covers them all, and the scene's error list must
 * stay empty.
 */
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;
using VornFramework.Tests.Input;

namespace VornFramework.Tests;

public sealed class TextScriptFaceTests
{
    [Fact]
    public void ScriptsStyleTextsGreyButtonsAndReadRichTextsByTheirNames()
    {
        using var scene = new InputScene();
        RichText rich = RichTextScene.Add(scene.Root, new Rect(0, 0, 600, 200), fontSize: 30);
        TextEffect effect = rich.GameObject.AddComponent<TextEffect>();
        GameObject buttonObject = scene.AddImage("button", new Rect(0, 300, 200, 80));
        buttonObject.AddComponent<Button>();
        ButtonGroup group = buttonObject.AddComponent<ButtonGroup>();
        group.text = rich;
        scene.Global("rich", rich);
        scene.Global("effect", effect);
        scene.Global("group", group);
        scene.Run($"package.path = [[{LuaBindingScripts.Folder}/?.lua]] Color = require('Color')");

        // table.concat accepts only strings and numbers, so the nil outline type and the booleans
        // go through tostring first.
        object? result = scene.Run("""
            rich.text = "<image id=coin asset=coin scale=0.5 />x"
            effect:SetGradientType("Golden")
            effect:SetShadowType("Custom")
            effect:SetCustomShadowColor(Color.New(1, 0, 0, 1))
            effect:SetItalicType("Generic")
            VornFramework.ButtonGroup.SetGreyMaterial(nil)
            group:SetGreyStatus(true)
            return table.concat({ rich:GetOriginalText(), rich.text, rich:GetGameObject("coin").name,
                effect.gradientType, effect.shadowType, tostring(effect.outlineType), effect.italicType,
                tostring(group.button.interactable), tostring(group.textEffect == effect) }, "|")
            """);

        // The original text keeps the image tag as written, while text reads back with a quad in
        // its place.
        Assert.Equal("<image id=coin asset=coin scale=0.5 />x|<quad width=20 height=30 />x|coin|Golden|Custom|nil|Generic|false|true", result);
        Assert.Equal((Color)new Color32(160, 160, 160, 255), rich.FindComponent<Gradient>()!.From);
        Assert.Empty(scene.Errors);
    }
}

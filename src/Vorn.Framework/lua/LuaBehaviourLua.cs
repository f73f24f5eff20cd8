/*
 * Exposes LuaBehaviour to view scripts: the activation callback, the control listeners, the UI
 * shortcuts and the free text field. Each entry forwards to the component, which holds the
 * listeners and releases them when it is destroyed. Missing targets are handled there too, so the
 * lambdas pass nil objects on unchecked.
 */
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>The script face of <see cref="LuaBehaviour"/>: reached through an existing component only, so no New.</summary>
internal static class LuaBehaviourLua
{
    /// <summary>
    /// SetInputText is wrapped in CallsScripts because assigning an input field's text tells its
    /// listeners, which may be script functions added through AddEngineEventListener. The two
    /// SetSprite forms both take three script arguments and differ only in the second, Sprite or
    /// Texture; for nil either form clears the sprite. The stringData setter turns nil into an
    /// empty string.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "LuaBehaviour", typeof(LuaBehaviour))
    {
        Methods =
        {
            ["RegOnActiveChanged"] = LuaBind.Method((LuaBehaviour b, LuaFunction f) => b.RegOnActiveChanged(f)),
            ["AddEngineEventListener"] = LuaBind.Method((LuaBehaviour b, string type, GameObject target, LuaFunction f) => b.AddEngineEventListener(type, target, f)),
            ["RemoveEngineEventListener"] = LuaBind.Method((LuaBehaviour b, string type, GameObject target) => b.RemoveEngineEventListener(type, target)),
            ["SetText"] = LuaBind.Method((LuaBehaviour b, GameObject target, string text) => b.SetText(target, text)),
            ["SetInputText"] = LuaBind.CallsScripts(LuaBind.Method((LuaBehaviour b, GameObject target, string text) => b.SetInputText(target, text))),
            ["SetSprite"] = LuaBind.Overloads(
                LuaBind.Method((LuaBehaviour b, GameObject target, Sprite sprite, bool nativeSize) => b.SetSprite(target, sprite, nativeSize)),
                LuaBind.Method((LuaBehaviour b, GameObject target, Texture texture, bool nativeSize) => b.SetSprite(target, texture, nativeSize))),
            ["SetAlpha"] = LuaBind.Method((LuaBehaviour b, GameObject target, float alpha) => b.SetAlpha(target, alpha)),
            ["GetAlpha"] = LuaBind.Method((LuaBehaviour b, GameObject target) => b.GetAlpha(target)),
            ["SetColor"] = LuaBind.Method((LuaBehaviour b, GameObject target, Color color) => b.SetColor(target, color)),
            ["CreateStringList"] = LuaBind.Method((LuaBehaviour b, string[] texts) => b.CreateStringList(texts)),
        },
        Properties =
        {
            ["stringData"] = LuaBind.Property((LuaBehaviour b) => b.stringData, (b, v) => b.stringData = v ?? ""),
        },
    };
}

using VornEngine.Lua;
using EngineTween = VornEngine.Tweening.Tween;

namespace VornFramework;

/// <summary>The script face of <see cref="Tweener"/>: <c>From</c> may call a script-value tween's setter at once.</summary>
internal static class TweenerLua
{
    internal static readonly LuaClass Class = new("VornFramework", "Tweener", typeof(Tweener))
    {
        New = LuaBind.Overloads(
            LuaBind.Function(() => new Tweener()),
            LuaBind.Function((EngineTween tween) => new Tweener(tween))),
        Methods =
        {
            ["From"] = LuaBind.CallsScripts(LuaBind.Method((Tweener t) => t.From())),
        },
    };
}

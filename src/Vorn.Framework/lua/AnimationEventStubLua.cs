/*
 * Lets scripts add, remove and fire named listeners on an AnimationEventStub, each entry
 * forwarding straight to the component.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="AnimationEventStub"/>.</summary>
internal static class AnimationEventStubLua
{
    /// <summary>
    /// AddListener only hands a function over and has no CallsScripts mark, unlike DispatchEvent
    /// and RemoveListener; keep the marks when editing.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "AnimationEventStub", typeof(AnimationEventStub))
    {
        Methods =
        {
            ["DispatchEvent"] = LuaBind.CallsScripts(LuaBind.Method((AnimationEventStub a, string eventName) => a.DispatchEvent(eventName))),
            ["AddListener"] = LuaBind.Method((AnimationEventStub a, string eventName, LuaFunction listener) => a.AddListener(eventName, listener)),
            ["RemoveListener"] = LuaBind.CallsScripts(LuaBind.Method((AnimationEventStub a, string eventName) => a.RemoveListener(eventName))),
        },
    };
}

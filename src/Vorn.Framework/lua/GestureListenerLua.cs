/*
 * Exposes GestureListener to Lua as one static LuaClass table that maps script names to small
 * lambdas, each forwarding straight to the component. Seven gesture events come as Add and Remove
 * pairs that take a Lua function, and three tuning values are readable and writable. Nothing is
 * kept or checked here, so the handling of listeners and values rests with GestureListener itself.
 */
using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="GestureListener"/>.</summary>
internal static class GestureListenerLua
{
    /// <summary>
    /// Keys are the exact names scripts use, so renaming one breaks its callers even though the C#
    /// still compiles. The typed lambda parameters tell the binder what to convert each Lua
    /// argument to; in the properties only the getter spells out its type, and the setter's is
    /// inferred from it. Setters assign the script's number as it comes.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "GestureListener", typeof(GestureListener))
    {
        Methods =
        {
            ["AddBeginDragListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddBeginDragListener(f)),
            ["RemoveBeginDragListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveBeginDragListener(f)),
            ["AddDragListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddDragListener(f)),
            ["RemoveDragListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveDragListener(f)),
            ["AddEndDragListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddEndDragListener(f)),
            ["RemoveEndDragListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveEndDragListener(f)),
            ["AddLeftListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddLeftListener(f)),
            ["RemoveLeftListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveLeftListener(f)),
            ["AddRightListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddRightListener(f)),
            ["RemoveRightListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveRightListener(f)),
            ["AddUpListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddUpListener(f)),
            ["RemoveUpListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveUpListener(f)),
            ["AddDownListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.AddDownListener(f)),
            ["RemoveDownListener"] = LuaBind.Method((GestureListener g, LuaFunction f) => g.RemoveDownListener(f)),
        },
        Properties =
        {
            ["AngleHorizontal"] = LuaBind.Property((GestureListener g) => g.AngleHorizontal, (g, v) => g.AngleHorizontal = v),
            ["AngleVertical"] = LuaBind.Property((GestureListener g) => g.AngleVertical, (g, v) => g.AngleVertical = v),
            ["TimeLimit"] = LuaBind.Property((GestureListener g) => g.TimeLimit, (g, v) => g.TimeLimit = v),
        },
    };
}

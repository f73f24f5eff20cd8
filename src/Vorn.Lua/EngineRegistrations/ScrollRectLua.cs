/*
 * Lets scripts set up a scroll view, steer it and follow its movement. Class forwards each access
 * to the ScrollRect instance it is given, while MovementTypeClass supplies the numbers a script
 * assigns to movementType. A script typically sets content and viewport, picks the axes and
 * movement, and then adds listeners to the object that onValueChanged returns.
 */
using VornEngine.UI.Controls;

namespace VornEngine.Lua;

/// <summary>
/// The script face of <see cref="ScrollRect"/>: content, viewport, movement and the normalized
/// position (0 to 1 per axis, a Vector2 table), which <c>onValueChanged</c> listeners receive.
/// </summary>
internal static class ScrollRectLua
{
    /// <summary>
    /// The script name movementType maps to the C# property Movement, because MovementType is the
    /// nested enum's name there. velocity can be written as well as read, so a script can push the
    /// content or, with StopMovement, end its motion; isDragging is read-only. onValueChanged has a
    /// getter only: scripts get the existing event object and add to it, and cannot replace it,
    /// which would drop the listeners already there.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "ScrollRect", typeof(ScrollRect))
    {
        Methods =
        {
            ["StopMovement"] = LuaBind.Method((ScrollRect s) => s.StopMovement()),
        },
        Properties =
        {
            ["content"] = LuaBind.Property((ScrollRect s) => s.Content, (s, value) => s.Content = value),
            ["viewport"] = LuaBind.Property((ScrollRect s) => s.Viewport, (s, value) => s.Viewport = value),
            ["horizontal"] = LuaBind.Property((ScrollRect s) => s.Horizontal, (s, value) => s.Horizontal = value),
            ["vertical"] = LuaBind.Property((ScrollRect s) => s.Vertical, (s, value) => s.Vertical = value),
            ["movementType"] = LuaBind.Property((ScrollRect s) => s.Movement, (s, value) => s.Movement = value),
            ["elasticity"] = LuaBind.Property((ScrollRect s) => s.Elasticity, (s, value) => s.Elasticity = value),
            ["inertia"] = LuaBind.Property((ScrollRect s) => s.Inertia, (s, value) => s.Inertia = value),
            ["decelerationRate"] = LuaBind.Property((ScrollRect s) => s.DecelerationRate, (s, value) => s.DecelerationRate = value),
            ["scrollSensitivity"] = LuaBind.Property((ScrollRect s) => s.ScrollSensitivity, (s, value) => s.ScrollSensitivity = value),
            ["velocity"] = LuaBind.Property((ScrollRect s) => s.Velocity, (s, value) => s.Velocity = value),
            ["isDragging"] = LuaBind.Getter((ScrollRect s) => s.IsDragging),
            // Moving the content tells the listeners, which may be scripts.
            ["normalizedPosition"] = LuaBind.Property((ScrollRect s) => s.NormalizedPosition, (s, value) => s.NormalizedPosition = value),
            ["horizontalNormalizedPosition"] = LuaBind.CallsScripts(LuaBind.Property((ScrollRect s) => s.HorizontalNormalizedPosition, (s, value) => s.HorizontalNormalizedPosition = value)),
            ["verticalNormalizedPosition"] = LuaBind.CallsScripts(LuaBind.Property((ScrollRect s) => s.VerticalNormalizedPosition, (s, value) => s.VerticalNormalizedPosition = value)),
            ["onValueChanged"] = LuaBind.Getter((ScrollRect s) => s.OnValueChanged),
        },
    };

    /// <summary><see cref="ScrollRect.MovementType"/> as numbers.</summary>
    public static LuaClass MovementTypeClass { get; } = LuaEnumClass.Of<ScrollRect.MovementType>("MovementType");
}

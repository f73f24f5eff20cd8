namespace VornFramework;

/// <summary>The events a <see cref="GestureListener"/> delivers to scripts.</summary>
public enum GestureType
{
    begin_drag = 0,
    drag = 1,
    end_drag = 2,
    left = 3,
    right = 4,
    up = 5,
    down = 6,
}

namespace VornEngine;

/// <summary>Places in the frame where engine subsystems (input, tweens, layout, rendering) plug in.</summary>
public enum FrameStage
{
    /// <summary>After the first-frame calls: read input and dispatch pointer events.</summary>
    Input,

    /// <summary>After the routines: advance tweens.</summary>
    Tween,

    /// <summary>After the after-frame calls: rebuild layouts and canvas meshes.</summary>
    Layout,

    /// <summary>Draw the frame through the render backend.</summary>
    Render,
}

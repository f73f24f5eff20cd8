namespace VornEngine.App;

/// <summary>Places in the frame where engine subsystems (input, tweens, layout, rendering) plug in.</summary>
public enum FrameStage
{
    /// <summary>After the first-frame calls: read input and dispatch pointer events.</summary>
    Input,

    /// <summary>After the routines: advance tweens.</summary>
    Tween,

    /// <summary>After the after-frame calls, before the engine rebuilds layouts and canvas meshes.</summary>
    Layout,

    /// <summary>After the engine has drawn the canvases through the render backend: the frame is complete.</summary>
    Render,
}

namespace VornEngine.UI;

/// <summary>Where a root canvas is drawn.</summary>
public enum RenderMode
{
    /// <summary>Over the screen, after every camera.</summary>
    ScreenSpaceOverlay = 0,

    /// <summary>By its <see cref="Canvas.WorldCamera"/>, into that camera's picture (and through its post-effects).</summary>
    ScreenSpaceCamera = 1,
}

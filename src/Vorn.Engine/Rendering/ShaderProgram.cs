namespace VornEngine.Rendering;

/// <summary>
/// The built-in programs a backend knows how to run. Each backend implements every one of them
/// (GLSL in the window, arithmetic on the CPU headless) so both draw the same pixels.
/// </summary>
public enum ShaderProgram
{
    /// <summary>The texture's sample times the vertex colour times the material's "_Color".</summary>
    Default = 0,

    /// <summary>As the default, then desaturated to its luminance (disabled controls).</summary>
    Grey = 1,

    /// <summary>
    /// Three full-target passes: 0 reduces with four diagonal taps, 1 blurs vertically and 2
    /// horizontally with seven taps; "_DownSampleValue" spreads the taps in source pixels.
    /// </summary>
    RapidBlur = 2,

    /// <summary>Draws nothing: particles drawn by a canvas instead of their own renderer.</summary>
    Hidden = 3,
}

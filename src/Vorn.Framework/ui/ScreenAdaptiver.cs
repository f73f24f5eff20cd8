using System.Numerics;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// How the canvas fits a screen of any shape to the reference resolution: on a canvas, it makes
/// the canvas scaler match the height on screens wider than the reference and the width on taller ones.
/// </summary>
public sealed class ScreenAdaptiver : Component
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<ScreenAdaptiver>().WithPrefixVornTag();

    /// <summary>
    /// The canvas size in canvas units: a wider screen than the reference keeps the reference
    /// height, a taller one keeps the reference width.
    /// </summary>
    public static Vector2 GetCanvasSize() => CanvasSizeFor(DeviceScreen.Width, DeviceScreen.Height);

    /// <summary>The width-or-height match of the canvas scaler: 1 (height) on a wider screen, else 0 (width).</summary>
    public static float MatchFor(float width, float height) =>
        height / width < GameConst.ReferenceResolution.Y / GameConst.ReferenceResolution.X ? 1f : 0f;

    public static Vector2 CanvasSizeFor(float width, float height)
    {
        Vector2 reference = GameConst.ReferenceResolution;
        float ratio = height / width;
        float referenceRatio = reference.Y / reference.X;
        if (ratio < referenceRatio)
        {
            return new Vector2(reference.Y / height * width, reference.Y);
        }
        if (ratio > referenceRatio)
        {
            return new Vector2(reference.X, reference.X / width * height);
        }
        return reference;
    }

    protected override void OnCreate() => Adaptive();

    /// <summary>Sets the match of the canvas scaler on this object for the screen of this run.</summary>
    public void Adaptive()
    {
        if (FindComponent<CanvasScaler>() is not { } scaler)
        {
            s_logger.Error(["ScreenAdaptiver on \"", GameObject.Name, "\" needs a canvas scaler; the canvas is left as it is"]);
            return;
        }
        scaler.MatchFactor = MatchFor(DeviceScreen.Width, DeviceScreen.Height);
    }
}

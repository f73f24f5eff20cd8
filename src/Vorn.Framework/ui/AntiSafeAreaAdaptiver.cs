using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Lets an element inside a safe-area panel reach back into the danger area: a background or bar
/// that should run to the screen's edges, or an element to be centred on the whole screen.
/// Acts once, when created; nothing without a danger area.
/// </summary>
public sealed class AntiSafeAreaAdaptiver : Component
{
    public enum AdaptiverType
    {
        FullScreen = 0,
        Bottom = 1,
        Top = 2,
        Center = 3,
    }

    private static readonly IVornLogger s_logger = VornLogger.GetLogger<AntiSafeAreaAdaptiver>().WithPrefixVornTag();

    [Serialized] private AdaptiverType _adaptiverType;

    public AdaptiverType adaptiverType
    {
        get => _adaptiverType;
        set => _adaptiverType = value;
    }

    protected override void OnCreate()
    {
        if (!SafeAreaAdaptiver.HasDangerArea)
        {
            return;
        }
        if (Transform is not RectTransform rect)
        {
            s_logger.Error(["AntiSafeAreaAdaptiver on \"", GameObject.Name, "\" needs a rect transform; it is left as it is"]);
            return;
        }
        Rect r = SafeAreaAdaptiver.ReferenceSafeArea;
        float canvasHeight = ScreenAdaptiver.GetCanvasSize().Y;
        if (_adaptiverType is AdaptiverType.FullScreen or AdaptiverType.Bottom)
        {
            rect.OffsetMin -= new Vector2(0, r.Y);
        }
        if (_adaptiverType is AdaptiverType.FullScreen or AdaptiverType.Top)
        {
            rect.OffsetMax += new Vector2(0, canvasHeight - r.YMax);
        }
        if (_adaptiverType == AdaptiverType.Center)
        {
            // Centred on the whole screen: shifted by half the difference of the top and bottom insets.
            rect.AnchoredPosition += new Vector2(0, (canvasHeight - r.YMax - r.Y) * 0.5f);
        }
    }
}

using System.Globalization;
using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Decides once at launch whether the device has a danger area (a notch, rounded corners, a
/// gesture bar) and computes the safe area from a fixed reference inset scaled to the screen
/// height; the system's own safe area only tells whether there is a danger area at all. As a
/// component on a full-screen UI root panel, it shrinks the panel to the safe area when created.
/// </summary>
public sealed class SafeAreaAdaptiver : Component
{
    /// <summary>Height over width above which an Android device without a usable system safe area is treated as having a danger area.</summary>
    public const float AspectRatioThreshold = 2.05f;

    /// <summary>The reference device the inset was measured on.</summary>
    public static readonly Vector2 ConstResolution = new(1284, 2778);

    /// <summary>The reference device's safe area, y from the bottom: a 42-pixel bottom inset and a 98-pixel top inset.</summary>
    public static readonly Rect ConstSafeArea = new(0, 42, 1284, 2638);

    /// <summary>The first Android system version (API level) whose system safe area is trusted.</summary>
    private const int FirstSafeAreaAndroidVersion = 28;

    private static readonly IVornLogger s_logger = VornLogger.GetLogger(nameof(SafeAreaAdaptiver)).WithPrefixVornTag();

    private static Vector2 s_resolution;

    public static bool HasDangerArea { get; private set; }

    /// <summary>The safe rectangle in screen pixels, y from the bottom.</summary>
    public static Rect SafeArea { get; private set; }

    /// <summary>The safe rectangle in canvas units.</summary>
    public static Rect ReferenceSafeArea { get; private set; }

    /// <summary>The screen size <see cref="Initialize"/> saw.</summary>
    public static Vector2 Resolution => s_resolution;

    /// <summary>Computes the danger area, the safe area and its canvas form for the screen of this run.</summary>
    public static void Initialize()
    {
        s_resolution = new Vector2(DeviceScreen.Width, DeviceScreen.Height);
        bool supported = SupportEngineSafeArea();
        Rect system = DeviceScreen.SafeArea;
        if (supported)
        {
            HasDangerArea = (s_resolution - system.Size).LengthSquared() > 1;
        }
        else
        {
            s_logger.Info(["AdaptiverSettings.SimulateSafeAreaInEditor : ", AdaptiverSettings.SimulateSafeAreaInEditor]);
            HasDangerArea = IsIPhoneXLikeDevice() || AdaptiverSettings.SimulateSafeAreaInEditor;
        }
        SafeArea = GetSafeArea();
        float f = ScreenAdaptiver.GetCanvasSize().Y / s_resolution.Y;
        ReferenceSafeArea = new Rect(SafeArea.X * f, SafeArea.Y * f, SafeArea.Width * f, SafeArea.Height * f);
        s_logger.Info(string.Format(CultureInfo.InvariantCulture,
            "HasDangerArea:{0}, SupportEngineSafeArea:{1}, Resolution:{2}, Screen.safeArea:{3}",
            HasDangerArea, supported, $"{s_resolution.X.ToString(CultureInfo.InvariantCulture)}x{s_resolution.Y.ToString(CultureInfo.InvariantCulture)}", system));
    }

    /// <summary>The reference inset scaled to the screen height when there is a danger area, else the whole screen.</summary>
    public static Rect GetSafeArea()
    {
        float w = s_resolution.X;
        float h = s_resolution.Y;
        if (!HasDangerArea)
        {
            return new Rect(0, 0, w, h);
        }
        return new Rect(0, ConstSafeArea.Y * h / ConstResolution.Y, w, ConstSafeArea.Height * h / ConstResolution.Y);
    }

    /// <summary>An Android screen taller than <see cref="AspectRatioThreshold"/> times its width.</summary>
    public static bool IsIPhoneXLikeDevice() =>
        AppInfo.Platform == RuntimePlatform.Android && (float)DeviceScreen.Height / DeviceScreen.Width > AspectRatioThreshold;

    /// <summary>Whether the system's safe area can be trusted: iOS, or Android 9 (API 28) and later.</summary>
    public static bool SupportEngineSafeArea() => AppInfo.Platform switch
    {
        RuntimePlatform.IPhonePlayer => true,
        RuntimePlatform.Android => int.TryParse(NativeUtility.GetSystemVersion(), NumberStyles.Integer, CultureInfo.InvariantCulture, out int version)
            && version >= FirstSafeAreaAndroidVersion,
        _ => false,
    };

    protected override void OnCreate() => ApplySafeArea(SafeArea);

    /// <summary>
    /// Anchors this panel so that it spans <paramref name="area"/> (screen pixels) of its
    /// full-screen parent; an area as large as the screen leaves it as it is.
    /// </summary>
    public void ApplySafeArea(Rect area)
    {
        if ((area.Size - s_resolution).LengthSquared() < 1e-10f)
        {
            return;
        }
        if (Transform is not RectTransform rect)
        {
            s_logger.Error(["SafeAreaAdaptiver on \"", GameObject.Name, "\" needs a rect transform; the panel is left as it is"]);
            return;
        }
        rect.AnchorMin = area.Position / s_resolution;
        rect.AnchorMax = (area.Position + area.Size) / s_resolution;
    }
}

using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Values;

namespace VornFramework;

public static partial class Utility
{
    // No wait, then one 50-millisecond pulse.
    private static readonly long[] ShortVibration = [0, 50];

    private static Vector2 s_canvasSize;

    public static bool IsAndroid() => AppInfo.Platform == RuntimePlatform.Android;

    public static bool IsiOS() => AppInfo.Platform == RuntimePlatform.IPhonePlayer;

    /// <summary>Whether the game runs in the macOS editor or as a macOS player.</summary>
    public static bool IsMacOS() => AppInfo.Platform is RuntimePlatform.OSXEditor or RuntimePlatform.OSXPlayer;

    public static bool IsNullOrEmptyArray<T>(T[]? array) => array is null || array.Length == 0;

    /// <summary>The screen's width and height in pixels.</summary>
    public static Vector2 GetResolution() => new(DeviceScreen.Width, DeviceScreen.Height);

    public static Vector2 GetReferenceResolution() => GameConst.ReferenceResolution;

    public static Vector2 GetFullScreenTargetSize() => GameConst.FullScreenTargetSize;

    /// <summary>The screen in canvas units: a screen wider than the reference keeps its height, a taller one its width.</summary>
    public static Vector2 GetCanvasSize() => ScreenAdaptiver.CanvasSizeFor(DeviceScreen.Width, DeviceScreen.Height);

    /// <summary>The screen adaptation's canvas size, asked once and kept for the rest of the run.</summary>
    public static Vector2 GetScreenAdaptiverCanvasSize()
    {
        if (s_canvasSize.LengthSquared() < 1e-10f)
        {
            s_canvasSize = ScreenAdaptiver.GetCanvasSize();
        }
        return s_canvasSize;
    }

    /// <summary>The safe area in canvas units, as the safe-area adaptation computed it at launch.</summary>
    public static Rect GetReferenceSafeArea() => SafeAreaAdaptiver.ReferenceSafeArea;

    /// <summary>One short vibration, through the native utility of the platform.</summary>
    public static void Vibrate() => NativeUtility.Vibrate(ShortVibration, [], -1, 0);

    /// <summary>An editor hook; a player has no editor debug file to look for.</summary>
    public static void CheckEditorDebugFile()
    {
    }

    private static void ResetScreenState() => s_canvasSize = default;
}

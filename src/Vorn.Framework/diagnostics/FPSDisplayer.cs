using System.Globalization;
using VornEngine.App;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// The frame-rate display of the built-in "FPSDisplay" template: the frame time smoothed with a
/// weight of 0.1 on the newest frame, shown as "60 fps (16 ms)".
/// </summary>
public sealed class FPSDisplayer : Component
{
    public const string Format = "{0} fps ({1} ms)";

    private static GameObject? s_instance;

    /// <summary>The label that shows the figures; set in the template.</summary>
    public Text? text;

    private float _deltaTime;

    /// <summary>The scene object of the current display.</summary>
    public static GameObject? Current => s_instance;

    /// <summary>The figures as last shown.</summary>
    public string Label { get; private set; } = "";

    protected override void OnCreate()
    {
        KeepAcrossScenes(GameObject);
        s_instance = GameObject;
    }

    // The real frame time, not the game's scaled one: a slowed or paused game still draws frames.
    protected override void OnFrame() => _deltaTime += (GameTime.UnscaledDeltaTime - _deltaTime) * 0.1f;

    protected override void OnAfterFrame()
    {
        Label = FormatLabel(_deltaTime);
        if (IsAlive(text))
        {
            text!.Value = Label;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(s_instance, GameObject))
        {
            s_instance = null;
        }
    }

    /// <summary>
    /// The text for a smoothed frame time; a frame time of zero (no frame measured yet) shows 0 fps
    /// rather than the undefined whole number of an infinite rate.
    /// </summary>
    public static string FormatLabel(float deltaTime)
    {
        int fps = deltaTime > 0 ? (int)Math.Min(1f / deltaTime, int.MaxValue) : 0;
        int ms = (int)(deltaTime * 1000);
        return string.Format(CultureInfo.InvariantCulture, Format, fps, ms);
    }
}

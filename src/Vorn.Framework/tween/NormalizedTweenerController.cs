using VornEngine.App;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Drives every <see cref="NormalizedTweenerEditor"/> below it (inactive ones too, collected when it
/// is created): forwards play and reset requests, shows them all at <see cref="time"/>, and previews
/// at <see cref="timeScale"/>. It sets the game's time scale only in the editor: in a game it would
/// fight the scripts that pause by setting the time scale.
/// </summary>
public sealed class NormalizedTweenerController : Component
{
    public bool play;
    public bool reset;
    public float timeScale = 1f;
    public float time;

    private float _currentTime;
    private List<NormalizedTweenerEditor> _editors = [];

    protected override void OnCreate() => _editors = GameObject.FindComponentsBelow<NormalizedTweenerEditor>(includeInactive: true);

    protected override void OnFrame()
    {
        if (play || reset)
        {
            foreach (NormalizedTweenerEditor editor in _editors)
            {
                if (EngineObject.IsAlive(editor))
                {
                    editor.play |= play;
                    editor.reset |= reset;
                }
            }
            play = false;
            reset = false;
        }
        if (AppInfo.IsEditor && GameTime.TimeScale != timeScale && timeScale >= 0f && float.IsFinite(timeScale))
        {
            GameTime.TimeScale = timeScale;
        }
        if (time != _currentTime)
        {
            _currentTime = time;
            foreach (NormalizedTweenerEditor editor in _editors)
            {
                if (EngineObject.IsAlive(editor))
                {
                    editor.SetNormalizedTime(time);
                }
            }
        }
    }
}

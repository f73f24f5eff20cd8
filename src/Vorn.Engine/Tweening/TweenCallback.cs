namespace VornEngine.Tweening;

/// <summary>The events a tween raises, for messages about a failed callback.</summary>
internal enum TweenCallback
{
    OnStart,
    OnUpdate,
    OnStepComplete,
    OnComplete,
    OnKill,
    OnPause,
    OnPlay,
    OnRewind,
    SequenceCallback,
}

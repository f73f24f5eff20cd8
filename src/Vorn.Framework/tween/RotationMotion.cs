using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Tweening;

namespace VornFramework;

/// <summary>
/// A rotation driven by a fraction from 0 to 1: the start is read at the first fraction, so a delay
/// or an earlier tween of the same transform is seen, and the fraction may overshoot with the ease.
/// </summary>
internal sealed class RotationMotion(Transform transform, Vector3 angles, RotateMode mode)
{
    private bool _begun;
    private Vector3 _startAngles;
    private Quaternion _startLocal;
    private Quaternion _startWorld;
    private Vector3 _change;

    public void Apply(float t)
    {
        if (!_begun)
        {
            _begun = true;
            _startAngles = transform.LocalEulerAngles;
            _startLocal = transform.LocalRotation;
            _startWorld = transform.Rotation;
            _change = mode == RotateMode.Fast ? Shortest(angles - _startAngles) : angles - _startAngles;
        }
        switch (mode)
        {
            case RotateMode.Fast:
            case RotateMode.FastBeyond360:
                transform.LocalEulerAngles = _startAngles + _change * t;
                break;
            case RotateMode.WorldAxisAdd:
                transform.Rotation = EulerAngles.ToQuaternion(angles * t) * _startWorld;
                break;
            case RotateMode.LocalAxisAdd:
                transform.LocalRotation = _startLocal * EulerAngles.ToQuaternion(angles * t);
                break;
        }
    }

    private static Vector3 Shortest(Vector3 change) => new(Wrap(change.X), Wrap(change.Y), Wrap(change.Z));

    private static float Wrap(float degrees)
    {
        float wrapped = EulerAngles.Normalize(degrees);
        return wrapped > 180f ? wrapped - 360f : wrapped;
    }
}

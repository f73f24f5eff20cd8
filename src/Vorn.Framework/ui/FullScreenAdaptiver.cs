using System.Numerics;
using VornEngine.SceneGraph;

namespace VornFramework;

/// <summary>
/// Scales a full-screen element (a background picture) up so that it covers the whole canvas when
/// the canvas is larger than the size the element was made for. Acts once, when created.
/// </summary>
public sealed class FullScreenAdaptiver : Component
{
    public enum ScaleType
    {
        Both = 0,
        OnlyX = 1,
        OnlyY = 2,
    }

    [Serialized] private Vector2 _targetSize = GameConst.FullScreenTargetSize;
    [Serialized] private ScaleType _scaleType;

    /// <summary>The factor last applied; 1 until the element had to grow.</summary>
    public float scale = 1f;

    public Vector2 targetSize
    {
        get => _targetSize;
        set => _targetSize = value;
    }

    public ScaleType scaleType
    {
        get => _scaleType;
        set => _scaleType = value;
    }

    protected override void OnCreate() => Adaptive();

    public void Adaptive()
    {
        Vector2 canvas = ScreenAdaptiver.GetCanvasSize();
        float sx = canvas.X / _targetSize.X;
        float sy = canvas.Y / _targetSize.Y;
        if (!(sx > 1) && !(sy > 1))
        {
            return;
        }
        Vector3 local = Transform.LocalScale;
        switch (_scaleType)
        {
            case ScaleType.OnlyX:
                Transform.LocalScale = local with { X = local.X * sx };
                scale = sx;
                break;
            case ScaleType.OnlyY:
                Transform.LocalScale = local with { Y = local.Y * sy };
                scale = sy;
                break;
            default:
                float s = Math.Max(sx, sy);
                Transform.LocalScale = local * s;
                scale = s;
                break;
        }
    }
}

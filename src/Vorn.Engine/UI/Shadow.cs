using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>A copy of the graphic beneath it, moved by <see cref="EffectDistance"/> and drawn in <see cref="EffectColor"/>.</summary>
public class Shadow : MeshEffect
{
    [Serialized] private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    [Serialized] private Vector2 _effectDistance = new(1f, -1f);
    [Serialized] private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            SetDirty();
        }
    }

    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            SetDirty();
        }
    }

    /// <summary>The copy's alpha is the effect colour's alpha times the graphic's own.</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            SetDirty();
        }
    }

    public override MeshEffectStage Stage => MeshEffectStage.Shadow;

    public override void ApplyTo(MeshBuilder mesh)
    {
        Span<Vector2> offsets = [_effectDistance];
        mesh.AddCopiesBeneath(offsets, (Color32)_effectColor, _useGraphicAlpha);
    }
}

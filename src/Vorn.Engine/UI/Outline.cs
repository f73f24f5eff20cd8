using System.Numerics;
using VornEngine.Values;

namespace VornEngine.UI;

/// <summary>Four copies of the graphic beneath it, one to each diagonal by <see cref="Shadow.EffectDistance"/>.</summary>
public sealed class Outline : Shadow
{
    public override MeshEffectStage Stage => MeshEffectStage.Outline;

    public override void ApplyTo(MeshBuilder mesh)
    {
        Vector2 d = EffectDistance;
        Span<Vector2> offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        mesh.AddCopiesBeneath(offsets, (Color32)EffectColor, UseGraphicAlpha);
    }
}

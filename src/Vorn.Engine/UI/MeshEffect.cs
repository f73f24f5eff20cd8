using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>Changes the mesh of the graphic on the same object after it is generated (shadows, outlines, gradients).</summary>
public abstract class MeshEffect : Component
{
    public Graphic? Graphic => FindComponent<Graphic>();

    /// <summary>Where the effect runs among the graphic's effects; see <see cref="MeshEffectStage"/>.</summary>
    public virtual MeshEffectStage Stage => MeshEffectStage.Shape;

    public abstract void ApplyTo(MeshBuilder mesh);

    /// <summary>The effect's settings changed: the graphic's mesh is generated again.</summary>
    protected void SetDirty() => Graphic?.MarkMeshDirty();

    protected internal override void OnActivate() => SetDirty();

    protected internal override void OnDeactivate() => SetDirty();
}

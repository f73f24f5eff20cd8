using System.Numerics;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// An image whose four corners can be moved apart from its rectangle, for slanted banners and
/// parallelogram bars. The offsets fit the four vertices of a simple image; any vertex past the
/// fourth (sliced, tiled or filled geometry) takes the right-bottom offset.
/// </summary>
/// <remarks>The canvas is flat, so only the x and y of an offset move a vertex; z is kept for scripts.</remarks>
public sealed class SkewImage : Image
{
    [Serialized] private Vector3 _offsetLeftBottom;
    [Serialized] private Vector3 _offsetRightBottom;
    [Serialized] private Vector3 _offsetLeftTop;
    [Serialized] private Vector3 _offsetRightTop;

    public Vector3 offsetLeftBottom
    {
        get => _offsetLeftBottom;
        set => SetOffset(ref _offsetLeftBottom, value);
    }

    public Vector3 offsetRightBottom
    {
        get => _offsetRightBottom;
        set => SetOffset(ref _offsetRightBottom, value);
    }

    public Vector3 offsetLeftTop
    {
        get => _offsetLeftTop;
        set => SetOffset(ref _offsetLeftTop, value);
    }

    public Vector3 offsetRightTop
    {
        get => _offsetRightTop;
        set => SetOffset(ref _offsetRightTop, value);
    }

    /// <summary>The offset vertex <paramref name="i"/> takes: 0 left-bottom, 1 left-top, 2 right-top, any other right-bottom.</summary>
    public Vector3 GetOffsetVector(int i) => i switch
    {
        0 => _offsetLeftBottom,
        1 => _offsetLeftTop,
        2 => _offsetRightTop,
        _ => _offsetRightBottom,
    };

    protected override void BuildMesh(MeshBuilder mesh)
    {
        base.BuildMesh(mesh);
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            Vertex v = mesh.GetVertex(i);
            Vector3 offset = GetOffsetVector(i);
            v.Position += new Vector2(offset.X, offset.Y);
            mesh.SetVertex(i, v);
        }
    }

    private void SetOffset(ref Vector3 field, Vector3 value)
    {
        // A non-finite corner would put the whole image nowhere; it is refused like any other bad number.
        if (field == value || !float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
        {
            return;
        }
        field = value;
        MarkMeshDirty();
    }
}

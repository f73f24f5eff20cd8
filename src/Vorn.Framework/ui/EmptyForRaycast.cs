using VornEngine.UI;

namespace VornFramework;

/// <summary>
/// A graphic that draws nothing and still catches the pointer over its rectangle: an invisible
/// hit area that costs no triangles and no texture.
/// </summary>
public sealed class EmptyForRaycast : Graphic
{
    protected override void BuildMesh(MeshBuilder mesh)
    {
    }
}

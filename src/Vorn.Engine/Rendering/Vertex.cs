using System.Numerics;
using System.Runtime.InteropServices;
using VornEngine.Values;

namespace VornEngine.Rendering;

/// <summary>
/// One corner of a drawn triangle: its position in target pixels (x to the right, y up from the
/// bottom edge), its normalized texture coordinate (0,0 the texture's bottom-left) and the colour
/// the texture's sample is multiplied by.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct Vertex
{
    public Vector2 Position;
    public Vector2 Uv;
    public Color32 Color;

    public Vertex(Vector2 position, Vector2 uv, Color32 color)
    {
        Position = position;
        Uv = uv;
        Color = color;
    }
}

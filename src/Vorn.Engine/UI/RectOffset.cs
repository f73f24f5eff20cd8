namespace VornEngine.UI;

/// <summary>Distances from the four edges of a rectangle, inward: a layout group's padding.</summary>
public readonly record struct RectOffset(int Left, int Right, int Top, int Bottom)
{
    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}

namespace VornEngine.UI;

/// <summary>
/// When a mesh effect runs among the others on its graphic. The stages run in this order whatever
/// the order of the components, so a gradient shades the glyphs before outline and shadow copies
/// are taken of them, and the shadow falls beneath the outlined shape; effects of one stage run in
/// component order.
/// </summary>
public enum MeshEffectStage
{
    /// <summary>Moves the generated vertices (a slant).</summary>
    Shape,

    /// <summary>Changes the vertices' colours (a gradient).</summary>
    Colour,

    /// <summary>Adds outline copies beneath the graphic.</summary>
    Outline,

    /// <summary>Adds a shadow copy beneath everything before it.</summary>
    Shadow,
}

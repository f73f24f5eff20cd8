namespace VornEngine.Animation;

/// <summary>The properties a clip can animate on an object: its placement, and its UI graphic and group.</summary>
public enum AnimatedProperty
{
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    LocalScaleX,
    LocalScaleY,
    LocalScaleZ,

    /// <summary>Rotation about the z axis, in degrees.</summary>
    LocalRotationZ,
    AnchoredPositionX,
    AnchoredPositionY,
    ColorR,
    ColorG,
    ColorB,
    ColorA,

    /// <summary>The alpha of a canvas group on the object.</summary>
    GroupAlpha,
}

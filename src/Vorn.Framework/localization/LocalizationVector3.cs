namespace VornFramework;

/// <summary>A 3-component vector that differs by language, on a screen element.</summary>
public sealed class LocalizationVector3 : LocalizationProperty<System.Numerics.Vector3>
{
}

namespace VornFramework;

/// <summary>A 2-component vector that differs by language, on a screen element.</summary>
public sealed class LocalizationVector2 : LocalizationProperty<System.Numerics.Vector2>
{
}

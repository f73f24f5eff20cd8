namespace VornFramework;

/// <summary>A number that differs by language, on a screen element.</summary>
public sealed class LocalizationFloat : LocalizationProperty<float>
{
}

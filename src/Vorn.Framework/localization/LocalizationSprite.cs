namespace VornFramework;

/// <summary>A sprite that differs by language, on a screen element.</summary>
public sealed class LocalizationSprite : LocalizationProperty<VornEngine.Content.Sprite?>
{
}

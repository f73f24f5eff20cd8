namespace VornFramework;

/// <summary>The screen layers, bottom to top.</summary>
public enum LayerName
{
    Scene = 0,
    Content = 1,
    Popup = 2,
    Top = 3,
}

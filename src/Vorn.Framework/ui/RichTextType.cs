namespace VornFramework;

/// <summary>The kinds of inline element a <see cref="RichText"/> understands.</summary>
public enum RichTextType
{
    Image = 1,
    Prefab = 2,
    Text = 3,
    HyperLink = 4,
}

namespace VornFramework;

/// <summary>The options of a screen (a view), read by its script.</summary>
public sealed class ViewOptions : PrefabOptions
{
}

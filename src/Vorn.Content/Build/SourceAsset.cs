namespace VornContent.Build;

/// <summary>One source file of a game and where it goes: the bundle, the asset name inside it and the asset's type.</summary>
internal sealed class SourceAsset
{
    /// <summary>The file's path: the game folder as given joined with the file's place in it (the name every message uses).</summary>
    public required string SourcePath { get; init; }

    /// <summary>The file's path below its source folder with "/" between segments: the same on every system, so it orders a bundle's assets.</summary>
    public required string RelativePath { get; init; }

    public required string Bundle { get; init; }

    public required string Name { get; init; }

    /// <summary>One of the bundle format's asset type names.</summary>
    public required string Type { get; init; }

    /// <summary>The archive entry's extension, which only makes the entry readable in a ZIP listing.</summary>
    public required string Extension { get; init; }

    /// <summary>The atlas description beside an image that has one.</summary>
    public string? AtlasPath { get; init; }
}

namespace VornContent.Build;

/// <summary>One bundle a build made: its names, hash and size, and whether the package holds its file.</summary>
internal sealed record BuiltBundle(string Name, string SignedName, string Hash128, long Size, int AssetCount, bool Remote, bool InPackage);

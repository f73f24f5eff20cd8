using VornFramework;

namespace VornContent.Build;

/// <summary>An asset the build makes rather than reads: named like a source file, packed as these bytes.</summary>
internal sealed record GeneratedAsset(SourceAsset Asset, byte[] Bytes);

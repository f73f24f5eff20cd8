namespace VornFramework;

/// <summary>
/// A manifest entry whose file name is not a plain file name. A manifest skips such a line and
/// reads on: the name alone is unusable, while the rest of the file still describes real content.
/// </summary>
internal sealed class ManifestFileNameException(string message) : FormatException(message);

namespace VornFramework;

/// <summary>
/// A game source file the shared source rules cannot read or pack: the message names the file and
/// what was wrong with it, ready to be shown to the author as it stands. The content builder
/// reports it as a refused input; the editor loader logs it and gives no asset.
/// </summary>
internal sealed class SourceAssetException : Exception
{
    public SourceAssetException(string message)
        : base(message)
    {
    }

    public SourceAssetException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

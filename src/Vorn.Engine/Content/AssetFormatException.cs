namespace VornEngine.Content;

/// <summary>
/// An asset's bytes or description cannot be turned into the asset. The message names the asset and
/// what is wrong with it, ready to be logged as it is.
/// </summary>
public sealed class AssetFormatException : Exception
{
    public AssetFormatException(string message) : base(message)
    {
    }

    public AssetFormatException(string message, Exception? inner) : base(message, inner)
    {
    }

    /// <summary>An exception whose message reads "asset 'name': fault".</summary>
    public static AssetFormatException ForAsset(string assetName, string fault, Exception? inner = null) =>
        new(AssetMessages.Asset(assetName, fault), inner);
}

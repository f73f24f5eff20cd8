namespace VornEngine.Content;

/// <summary>A bundle file that cannot be used: not a ZIP, no or a lying description, a missing or duplicate entry.</summary>
public sealed class BundleFormatException : Exception
{
    public BundleFormatException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

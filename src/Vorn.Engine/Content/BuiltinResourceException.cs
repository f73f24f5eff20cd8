namespace VornEngine.Content;

/// <summary>A built-in resource exists but cannot be used; the message names the file and the fault.</summary>
public sealed class BuiltinResourceException : Exception
{
    public BuiltinResourceException(string message, Exception? inner = null) : base(message, inner)
    {
    }
}

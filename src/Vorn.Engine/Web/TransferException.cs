namespace VornEngine.Web;

/// <summary>
/// A transfer failed for a reason the facility can name; the message is the request's error text,
/// ready to report as it is.
/// </summary>
internal sealed class TransferException : Exception
{
    public TransferException(string error, Exception? inner = null) : base(error, inner)
    {
    }
}

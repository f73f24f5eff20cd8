namespace VornContent;

/// <summary>
/// Input the tool cannot use (a game it cannot build, a file it cannot inspect): the message names
/// the file at fault and what was wrong with it, and is shown to the user as it stands.
/// </summary>
public sealed class ContentInputException : Exception
{
    public ContentInputException(string message)
        : base(message)
    {
    }

    public ContentInputException(string message, Exception inner)
        : base(message, inner)
    {
    }
}

namespace VornEngine.Device;

/// <summary>Where an on-screen keyboard is: still showing, or how it went away.</summary>
public enum ScreenKeyboardStatus
{
    /// <summary>Showing and taking the typing.</summary>
    Visible = 0,

    /// <summary>Closed by its done key: the text is meant.</summary>
    Done = 1,

    /// <summary>Closed by its cancel key or the back key: the text is not meant.</summary>
    Canceled = 2,

    /// <summary>Closed by the game, or replaced by another keyboard.</summary>
    LostFocus = 3,
}

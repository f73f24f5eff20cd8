namespace VornEngine.Device;

/// <summary>The frame's input as the on-screen keyboard takes from it, before the game reads the rest.</summary>
internal interface IKeyboardInput
{
    /// <summary>Hides from the game every touch the predicate claims when it begins, until it ends.</summary>
    void CaptureTouches(Func<Touch, bool> claims);

    /// <summary>The frame's typed text, which the game then no longer sees.</summary>
    string TakeTyped();

    /// <summary>Whether the key went down this frame; the game then no longer sees it go down.</summary>
    bool TakePress(KeyCode key);
}

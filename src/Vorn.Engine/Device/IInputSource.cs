namespace VornEngine.Device;

/// <summary>
/// Where the engine's input comes from: a window's mouse and keyboard, or a test's script. The
/// engine polls it once at the start of every frame's input stage, on the main thread.
/// </summary>
public interface IInputSource
{
    /// <summary>Reports everything that happened since the last poll, in the order it happened.</summary>
    void Poll(IInputEvents events);
}

namespace VornEngine.Device;

/// <summary>
/// The engine's copy buffer: text copied by the game (or typed into an input field's copy keys)
/// and read back by paste. It lives in the process, so a run never reads or overwrites what the
/// user has on the desktop's clipboard. Safe from any thread.
/// </summary>
public static class Clipboard
{
    private static readonly object s_lock = new();
    private static string s_text = "";

    /// <summary>The copied text; empty when nothing was copied.</summary>
    public static string Text
    {
        get
        {
            lock (s_lock)
            {
                return s_text;
            }
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (s_lock)
            {
                s_text = value;
            }
        }
    }

    internal static void ResetState() => Text = "";
}

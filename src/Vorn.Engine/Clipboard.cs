namespace VornEngine;

/// <summary>
/// The system copy buffer. Headless runs keep it in the process; a windowed player connects it to
/// the desktop's clipboard through <see cref="Connect"/>.
/// </summary>
public static class Clipboard
{
    private static readonly object s_lock = new();
    private static string s_text = "";
    private static Func<string>? s_read;
    private static Action<string>? s_write;

    /// <summary>The copied text; empty when nothing was copied.</summary>
    public static string Text
    {
        get
        {
            Func<string>? read;
            lock (s_lock)
            {
                read = s_read;
                if (read is null)
                {
                    return s_text;
                }
            }
            return read() ?? "";
        }
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            Action<string>? write;
            lock (s_lock)
            {
                s_text = value;
                write = s_write;
            }
            write?.Invoke(value);
        }
    }

    /// <summary>Routes the buffer to a system clipboard; <c>null</c> for both goes back to the in-process buffer.</summary>
    public static void Connect(Func<string>? read, Action<string>? write)
    {
        lock (s_lock)
        {
            s_read = read;
            s_write = write;
        }
    }

    internal static void Reset()
    {
        lock (s_lock)
        {
            s_text = "";
            s_read = null;
            s_write = null;
        }
    }
}

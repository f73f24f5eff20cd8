namespace VornFramework;

/// <summary>
/// A tagged logger. Every level has five forms: a message factory (not called when the level is
/// filtered), a text, an error alone, a list of values joined without separator (not joined when
/// filtered), and a text with an error.
/// </summary>
public interface IVornLogger
{
    /// <summary>Sets the extra tag written after the logger's own tag; returns this logger.</summary>
    IVornLogger WithExtraTag(string tag);

    /// <summary>Sets the prefix tag written before the logger's own tag; returns this logger.</summary>
    IVornLogger WithPrefixTag(string tag);

    /// <summary>Sets the prefix tag to the framework's "Vorn"; returns this logger.</summary>
    IVornLogger WithPrefixVornTag();

    void Debug(Func<string> factory);

    void Debug(string message);

    void Debug(Exception e);

    void Debug(params ReadOnlySpan<object?> messages);

    void Debug(string message, Exception e);

    void Info(Func<string> factory);

    void Info(string message);

    void Info(Exception e);

    void Info(params ReadOnlySpan<object?> messages);

    void Info(string message, Exception e);

    void Event(Func<string> factory);

    void Event(string message);

    void Event(Exception e);

    void Event(params ReadOnlySpan<object?> messages);

    void Event(string message, Exception e);

    void Warn(Func<string> factory);

    void Warn(string message);

    void Warn(Exception e);

    void Warn(params ReadOnlySpan<object?> messages);

    void Warn(string message, Exception e);

    void Error(Func<string> factory);

    void Error(string message);

    void Error(Exception e);

    void Error(params ReadOnlySpan<object?> messages);

    void Error(string message, Exception e);

    bool canLogDebug { get; }

    bool canLogInfo { get; }

    bool canLogEvent { get; }

    bool canLogWarn { get; }

    bool canLogError { get; }
}

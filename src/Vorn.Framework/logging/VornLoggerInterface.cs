namespace VornFramework;

/// <summary>The scripts' logger: lines carry the single tag "L".</summary>
/// <remarks>
/// Every member is static, but the class is not: the script API lets scripts create its objects
/// with <c>New</c>, so it keeps a public constructor.
/// </remarks>
public sealed class VornLoggerInterface
{
    public const string ScriptTag = "L";

    private static readonly IVornLogger s_logger = VornLogger.GetLogger("").WithPrefixTag(ScriptTag);

    public static void Debug(string message) => s_logger.Debug(message);

    public static void Info(string message) => s_logger.Info(message);

    public static void Event(string message) => s_logger.Event(message);

    public static void Warn(string message) => s_logger.Warn(message);

    public static void Error(string message) => s_logger.Error(message);
}

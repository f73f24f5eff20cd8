using System.Globalization;

namespace VornFramework;

/// <summary>Every text the launcher raises, so that a grep finds each use.</summary>
internal static class LaunchMessages
{
    /// <summary>{0} the name of the built-in template.</summary>
    public const string TemplateMissingFormat = "cannot instantiate the built-in template \"{0}\": it does not exist";

    public static string Format(string format, params object?[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
}

namespace VornFramework.Tests.Infrastructure;

/// <summary>
/// A test that needs a virtual display: it runs where <c>xvfb-run</c> is installed (setup-deps
/// installs it) and is reported as skipped, not failed, where it is not.
/// </summary>
internal sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun is null)
        {
            Skip = "xvfb-run is not installed; the window is not tested";
        }
    }

    /// <summary>The path of xvfb-run on the PATH, or null.</summary>
    public static string? XvfbRun { get; } = Environment.GetEnvironmentVariable("PATH")?
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, "xvfb-run"))
        .FirstOrDefault(File.Exists);
}

namespace VornPlayer.Tests.Infrastructure;

/// <summary>
/// A test that needs a virtual display: it runs where Xvfb and <c>xvfb-run</c> are installed
/// (setup-deps installs them) and is reported as skipped, not failed, where they are not.
/// </summary>
internal sealed class XvfbFactAttribute : FactAttribute
{
    public XvfbFactAttribute()
    {
        if (XvfbRun is null || !VirtualDisplay.IsAvailable)
        {
            Skip = "Xvfb is not installed; the window is not tested";
        }
    }

    /// <summary>The path of xvfb-run on the PATH, or null.</summary>
    public static string? XvfbRun { get; } = ProgramPath.Find("xvfb-run");
}

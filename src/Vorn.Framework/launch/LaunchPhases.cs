using System.Globalization;
using System.Text;
using VornEngine.App;

namespace VornFramework;

/// <summary>
/// Marks the moments of the launch, for the startup benchmark: each mark is the wall-clock time and
/// the frame it happened in. It records only when the environment variable
/// <see cref="FileVariable"/> names a file, which <see cref="Write"/> then fills with one mark a
/// line; otherwise every mark is a single test of a constant.
/// </summary>
public static class LaunchPhases
{
    /// <summary>The environment variable that names the file the marks go to.</summary>
    public const string FileVariable = "VORN_LAUNCH_PHASES";

    private static readonly string? s_path = Environment.GetEnvironmentVariable(FileVariable) is { Length: > 0 } path ? path : null;
    private static readonly List<(string Name, DateTime At, int Frame)> s_marks = [];

    public static bool Enabled => s_path is not null;

    /// <summary>Records that the phase <paramref name="name"/> ended now.</summary>
    public static void Mark(string name)
    {
        if (s_path is null)
        {
            return;
        }
        DateTime now = DateTime.UtcNow;
        lock (s_marks)
        {
            s_marks.Add((name, now, GameTime.FrameCount));
        }
    }

    /// <summary>Writes the marks so far as "ticks frame name" lines (UTC ticks), when recording.</summary>
    public static void Write()
    {
        if (s_path is null)
        {
            return;
        }
        var text = new StringBuilder();
        lock (s_marks)
        {
            foreach ((string name, DateTime at, int frame) in s_marks)
            {
                text.Append(CultureInfo.InvariantCulture, $"{at.Ticks} {frame} {name}\n");
            }
        }
        File.WriteAllText(s_path, text.ToString());
    }
}

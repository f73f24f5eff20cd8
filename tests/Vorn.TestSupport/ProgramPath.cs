namespace Vorn.TestSupport;

/// <summary>Programs of the machine that some tests need and others skip without (Xvfb, xdotool).</summary>
public static class ProgramPath
{
    /// <summary>The full path of <paramref name="program"/> on the PATH, or null where it is not installed.</summary>
    public static string? Find(string program) => Environment.GetEnvironmentVariable("PATH")?
        .Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries)
        .Select(folder => Path.Combine(folder, program))
        .FirstOrDefault(File.Exists);
}

namespace Vorn.TestSupport;

/// <summary>The repository the tests were built from, found above the test's output folder.</summary>
public static class RepositoryFolder
{
    /// <summary>The folder that holds Vorn.slnx.</summary>
    public static string Root { get; } = Find();

    /// <summary>A path below the repository's root, given as its parts.</summary>
    public static string Below(params string[] parts) => Path.Combine([Root, .. parts]);

    private static string Find()
    {
        for (string? folder = AppContext.BaseDirectory; folder is not null; folder = Path.GetDirectoryName(folder))
        {
            if (File.Exists(Path.Combine(folder, "Vorn.slnx")))
            {
                return folder;
            }
        }
        throw new InvalidOperationException("the repository root (with Vorn.slnx) was not found above " + AppContext.BaseDirectory);
    }
}

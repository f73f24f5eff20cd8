/*
 * Checks that StagedFile.FlushAll leaves staged bytes as they were, gives null when nothing failed
 * and otherwise gives a text naming the file at fault. xUnit builds a new instance for each test,
 * so each works in its own folder under the system temp path, which Dispose deletes.
 */
namespace VornFramework.Tests;

public sealed class StagedFileTests : IDisposable
{
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-staged-" + Guid.NewGuid().ToString("N"));

    public StagedFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void FlushAllKeepsTheBytesAndPassesOverFilesAlreadyMovedAway()
    {
        string a = Path.Combine(_folder, "a");
        string b = Path.Combine(_folder, "b");
        File.WriteAllBytes(a, [1]);
        File.WriteAllBytes(b, [2, 2]);

        // The path "moved" is never created, so null here shows that a missing file is no failure.
        Assert.Null(StagedFile.FlushAll([a, b, Path.Combine(_folder, "moved")]));
        Assert.Equal([1], File.ReadAllBytes(a));
        Assert.Equal([2, 2], File.ReadAllBytes(b));
    }

    [Fact]
    public void FlushAllReportsAFileThatCannotBeFlushed()
    {
        string a = Path.Combine(_folder, "a");
        File.WriteAllBytes(a, [1]);
        // A folder in a file's place cannot be opened for writing, so its flush fails.
        string folder = Path.Combine(_folder, "ui_b_0123");
        Directory.CreateDirectory(folder);

        string? failure = StagedFile.FlushAll([a, folder]);

        Assert.NotNull(failure);
        Assert.Contains("ui_b_0123", failure);
    }
}

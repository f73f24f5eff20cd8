/*
 * Runs the folder helpers against real folders below the system's temporary path. The constructor
 * makes a root for each test case and Dispose deletes it with everything inside. Make writes files
 * whose text is their own starting path, and Tree reads a folder back as "path=text" lines. One
 * comparison therefore shows which files exist and where each one came from, which tells a copied
 * or moved file from one that was already there.
 */
namespace VornFramework.Tests;

public sealed class DirectoryExTests : IDisposable
{
    /// <summary>
    /// The fresh GUID keeps test cases apart, even when they run at the same time.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public DirectoryExTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string At(string relative) => Path.Combine(_root, relative);

    /// <summary>Creates each file (relative path → text) below the test folder.</summary>
    private void Make(params string[] files)
    {
        foreach (string file in files)
        {
            // File.WriteAllText does not create missing folders, so the parent has to exist first.
            Directory.CreateDirectory(Path.GetDirectoryName(At(file))!);
            File.WriteAllText(At(file), file);
        }
    }

    /// <summary>Every file below a folder as "relative path=text", sorted, so whole trees compare in one assert.</summary>
    private static string[] Tree(string folder) =>
        [.. Directory.GetFiles(folder, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(folder, f).Replace('\\', '/') + "=" + File.ReadAllText(f))
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Without recursion only the top file arrives, yet the destination's old subfolder still goes:
    /// neither case expects old.txt or oldsub.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "top.txt=a/top.txt" })]
    [InlineData(true, new[] { "sub/deep/x.txt=a/sub/deep/x.txt", "sub/s.txt=a/sub/s.txt", "top.txt=a/top.txt" })]
    public void CopyReplacesTheDestinationWithTheSource(bool recursive, string[] expected)
    {
        Make("a/top.txt", "a/sub/s.txt", "a/sub/deep/x.txt", "b/old.txt", "b/oldsub/o.txt");
        // Taken before the copy, to show afterwards that the source was left as it was.
        string[] source = Tree(At("a"));

        DirectoryEx.Copy(At("a"), At("b"), recursive);

        Assert.Equal(expected, Tree(At("b")));
        Assert.Equal(source, Tree(At("a")));
    }

    [Fact]
    public void CopyAndMoveOfAMissingSourceLeaveTheDestination()
    {
        Make("b/old.txt");

        DirectoryEx.Copy(At("missing"), At("b"), recursive: true);
        DirectoryEx.Move(At("missing"), At("b"));

        // A missing source must be noticed before the destination is emptied, or old.txt would be
        // lost with nothing to replace it.
        Assert.Equal(["old.txt=b/old.txt"], Tree(At("b")));
    }

    [Fact]
    public void MoveReplacesAnExistingDestination()
    {
        Make("a/x.txt", "a/sub/y.txt", "b/old.txt");

        DirectoryEx.Move(At("a"), At("b"));

        // The source folder itself is gone, and the destination holds its files without a trace of
        // old.txt.
        Assert.False(Directory.Exists(At("a")));
        Assert.Equal(["sub/y.txt=a/sub/y.txt", "x.txt=a/x.txt"], Tree(At("b")));
    }

    [Fact]
    public void MoveCreatesAMissingParent()
    {
        Make("a/x.txt");

        // Neither p nor p/q exists yet, and Directory.Move alone would fail without the parent.
        DirectoryEx.Move(At("a"), At("p/q/b"));

        Assert.Equal(["x.txt=a/x.txt"], Tree(At("p/q/b")));
    }

    /// <summary>
    /// Both directions are refused. A destination inside the source would be copied into itself,
    /// and a destination around the source would delete the source when it is replaced.
    /// </summary>
    [Theory]
    [InlineData("a", "a/inner")]
    [InlineData("a/inner", "a")]
    public void CopyingOrMovingAFolderIntoItselfIsRefusedBeforeAnythingChanges(string source, string destination)
    {
        Make("a/x.txt", "a/inner/y.txt");
        string[] before = Tree(At("a"));

        // Only the start of the message is compared, because ArgumentException adds the parameter
        // name to it when one is given.
        Assert.StartsWith(DirectoryEx.NestedFoldersMessage,
            Assert.Throws<ArgumentException>(() => DirectoryEx.Copy(At(source), At(destination), recursive: true)).Message);
        Assert.StartsWith(DirectoryEx.NestedFoldersMessage,
            Assert.Throws<ArgumentException>(() => DirectoryEx.Move(At(source), At(destination))).Message);

        Assert.Equal(before, Tree(At("a")));
    }

    [Fact]
    public void CopyingOrMovingAFolderOntoItselfKeepsIt()
    {
        Make("a/x.txt", "a/inner/y.txt");
        string[] before = Tree(At("a"));

        // The same folder is spelled differently, with a trailing separator here and through ".."
        // below. The paths have to be compared in resolved form, or replacing the destination
        // would delete the source.
        DirectoryEx.Copy(At("a"), At("a") + Path.DirectorySeparatorChar, recursive: true);
        DirectoryEx.Move(At("a"), At("inner/../a"));

        Assert.Equal(before, Tree(At("a")));
    }

    [Fact]
    public void ClearEmptiesTheFolderAndKeepsIt()
    {
        Make("a/x.txt", "a/sub/deep/y.txt");
        // Make creates only folders that hold a file, so the empty one is added by hand.
        Directory.CreateDirectory(At("a/empty"));

        DirectoryEx.Clear(At("a"));
        DirectoryEx.Clear(At("missing"));

        Assert.True(Directory.Exists(At("a")));
        // Tree lists files only; this call would also find a folder left behind.
        Assert.Empty(Directory.GetFileSystemEntries(At("a")));
        // Clearing a missing folder neither throws nor creates it.
        Assert.False(Directory.Exists(At("missing")));
    }

    [Fact]
    public void CreateNewDirectoryEmptiesAnExistingFolder()
    {
        Make("a/x.txt", "a/sub/y.txt");

        DirectoryEx.CreateNewDirectory(At("a"));
        // Missing parents are created along the way.
        DirectoryEx.CreateNewDirectory(At("fresh/deep"));

        Assert.Empty(Directory.GetFileSystemEntries(At("a")));
        Assert.True(Directory.Exists(At("fresh/deep")));
    }

    [Fact]
    public void CreateAndDeleteToleratePresentAndMissingFolders()
    {
        Make("a/x.txt");

        DirectoryEx.CreateDirectory(At("a"));
        Assert.Equal(["x.txt=a/x.txt"], Tree(At("a")));

        DirectoryEx.Delete(At("a"));
        // The second call finds no folder and must pass quietly, where Directory.Delete would
        // throw.
        DirectoryEx.Delete(At("a"));
        Assert.False(DirectoryEx.Exists(At("a")));
    }

    [Fact]
    public void ListingsGiveFullPathsOfDirectEntries()
    {
        Make("a/one.txt", "a/two.bin", "a/sub/three.txt", "a/other/four.txt");

        // The file system promises no order, so results with more than one entry are sorted first.
        // Files in the subfolders must not appear.
        Assert.Equal([At("a/one.txt"), At("a/two.bin")], DirectoryEx.GetFiles(At("a")).Order(StringComparer.Ordinal));
        Assert.Equal([At("a/one.txt")], DirectoryEx.GetFiles(At("a"), "*.txt"));
        Assert.Equal([At("a/other"), At("a/sub")], DirectoryEx.GetDirectories(At("a")).Order(StringComparer.Ordinal));
        Assert.Equal([At("a/sub")], DirectoryEx.GetDirectories(At("a"), "s*"));
    }

    /// <summary>
    /// Directory.GetFiles and Directory.GetDirectories throw for a missing folder; these helpers
    /// return nothing instead, with or without a pattern.
    /// </summary>
    [Fact]
    public void ListingsOfAMissingFolderAreEmpty()
    {
        Assert.Empty(DirectoryEx.GetFiles(At("missing")));
        Assert.Empty(DirectoryEx.GetFiles(At("missing"), "*.txt"));
        Assert.Empty(DirectoryEx.GetDirectories(At("missing")));
        Assert.Empty(DirectoryEx.GetDirectories(At("missing"), "*"));
    }
}

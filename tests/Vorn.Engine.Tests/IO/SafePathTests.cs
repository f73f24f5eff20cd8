/*
 * Checks the rules by which SafePath keeps names and paths within a folder. IsPlainFileName judges
 * a single name, TryJoinUnder resolves a path against a root and returns the full path, and
 * IsInside tests a path against a root. The root itself never counts as inside. The tests create
 * no files.
 */
using VornEngine.IO;

namespace VornEngine.Tests.IO;

public sealed class SafePathTests
{
    /// <summary>
    /// The name "data" is a prefix of the sibling "data2" used below, which a plain string prefix
    /// test would let in.
    /// </summary>
    private static readonly string s_root = Path.Combine(Path.GetTempPath(), "vorn-safepath", "data");

    [Theory]
    [InlineData("AssetBundleFiles.txt")]
    [InlineData("lua_core-0123456789abcdef.bundle")]
    [InlineData("name with blanks.json")]
    [InlineData(".hidden")]
    public void PlainFileNamesAreAccepted(string name) => Assert.True(SafePath.IsPlainFileName(name));

    /// <summary>
    /// Both slashes and the colon are refused on every platform. A trailing dot or blank is refused
    /// because Windows drops it, so two names could mean one file. Two dots in a row are refused
    /// even within "a..b".
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("..")]
    [InlineData("...")]
    [InlineData("a..b")]
    [InlineData("../x")]
    [InlineData("..\\x")]
    [InlineData("sub/x.txt")]
    [InlineData("sub\\x.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("C:x.txt")]
    [InlineData("x.txt:stream")]
    [InlineData("x.")]
    [InlineData("x ")]
    [InlineData("a\0b")]
    [InlineData("a\nb")]
    public void NamesThatCouldLeaveOrAliasTheFolderAreRefused(string? name) => Assert.False(SafePath.IsPlainFileName(name));

    /// <summary>
    /// Dot segments are resolved before the check, so ".." is allowed while the result stays below
    /// the root.
    /// </summary>
    [Theory]
    [InlineData("a.txt", "a.txt")]
    [InlineData("sub/a.txt", "sub/a.txt")]
    [InlineData("sub/../a.txt", "a.txt")]
    [InlineData("./sub/./a.txt", "sub/a.txt")]
    public void RelativePathsThatStayBelowTheRootAreJoined(string relative, string expectedBelowRoot)
    {
        Assert.True(SafePath.TryJoinUnder(s_root, relative, out string full));
        Assert.Equal(Path.GetFullPath(Path.Combine(s_root, expectedBelowRoot)), full);
    }

    /// <summary>
    /// The first three rows resolve to the root itself, the next four leave it, and the last holds
    /// a NUL, which gives false instead of an exception.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData(".")]
    [InlineData("sub/..")]
    [InlineData("..")]
    [InlineData("../x")]
    [InlineData("sub/../../x")]
    [InlineData("../data2/x")]
    [InlineData("a\0b")]
    public void RelativePathsThatLeaveTheRootAreRefused(string relative)
    {
        Assert.False(SafePath.TryJoinUnder(s_root, relative, out string full));
        Assert.Equal("", full);
    }

    [Fact]
    public void AbsolutePathsAreJoinedOnlyWhenInside()
    {
        string inside = Path.Combine(s_root, "sub", "a.txt");
        Assert.True(SafePath.TryJoinUnder(s_root, inside, out string full));
        Assert.Equal(inside, full);
        Assert.False(SafePath.TryJoinUnder(s_root, Path.Combine(Path.GetTempPath(), "elsewhere.txt"), out _));
    }

    [Theory]
    [InlineData("data/x", true)]
    [InlineData("data/sub/x", true)]
    [InlineData("data/sub/", true)]
    [InlineData("data", false)]
    [InlineData("data/", false)]
    [InlineData("data2/x", false)]
    [InlineData("data/../x", false)]
    [InlineData("", false)]
    public void InsideMeansStrictlyBelowTheRoot(string belowParent, bool expected)
    {
        string parent = Path.GetDirectoryName(s_root)!;
        // An empty text is passed as it is, because Path.Combine would turn it into the parent
        // folder.
        string path = belowParent.Length == 0 ? "" : Path.Combine(parent, belowParent);
        Assert.Equal(expected, SafePath.IsInside(s_root, path));
    }

    [Fact]
    public void EverythingBelowAFileSystemRootIsInsideIt()
    {
        // A file system root already ends in a separator, so a check that added another would
        // match nothing below it.
        string systemRoot = Path.GetPathRoot(Path.GetTempPath())!;
        Assert.True(SafePath.IsInside(systemRoot, Path.GetTempPath()));
        Assert.False(SafePath.IsInside(systemRoot, systemRoot));
    }
}

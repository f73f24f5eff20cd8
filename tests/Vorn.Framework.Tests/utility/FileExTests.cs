/*
 * Exercises the FileEx wrappers against real files under the root folder of an engine harness that
 * is created for each test and disposed afterwards. Fixtures are prepared and results inspected
 * with System.IO directly, so a FileEx error cannot hide itself. The failure tests share a
 * pattern: put known old bytes in place, provoke the failure, then check that those bytes survive
 * and, for writes, that the problem shows up in the harness log. Copying into a missing folder is
 * the exception that must reach the caller.
 */
using System.Text;

namespace VornFramework.Tests;

public sealed class FileExTests : IDisposable
{
    /// <summary>
    /// Twenty-one bytes, so a five-byte partial write over them is easily told from the intact
    /// content.
    /// </summary>
    private static readonly byte[] s_oldBytes = Encoding.ASCII.GetBytes("the complete old file");

    private readonly EngineHarness _h = new();

    public void Dispose() => _h.Dispose();

    private string InRoot(params string[] parts) => Path.Combine([_h.Root, .. parts]);

    /// <summary>
    /// Evaluated lazily: each use filters the log as it stands at that moment, so read it after the
    /// call under test.
    /// </summary>
    private IEnumerable<string> Errors => _h.Log.Where(e => e.StartsWith("Error: ", StringComparison.Ordinal));

    [Fact]
    public void ReadsOfAMissingFileGiveEmptyResults()
    {
        string missing = InRoot("missing.txt");
        // Taken before the call so the stamp can be bracketed: a missing file must report the
        // current time, whereas File.GetLastWriteTime would give a date in 1601.
        DateTime before = DateTime.Now;

        Assert.False(FileEx.Exists(missing));
        Assert.Equal("", FileEx.ReadAllText(missing));
        Assert.Null(FileEx.ReadAllBytes(missing));
        DateTime stamp = FileEx.GetLastWriteTime(missing);

        Assert.InRange(stamp, before, DateTime.Now);
        Assert.Equal(DateTimeKind.Local, stamp.Kind);
    }

    /// <summary>
    /// Each of these encodings emits a byte order mark when File.WriteAllText uses it, which is
    /// what the reader has to detect.
    /// </summary>
    public static TheoryData<Encoding> MarkedEncodings => new() { new UTF8Encoding(true), Encoding.Unicode, Encoding.BigEndianUnicode };

    [Theory]
    [MemberData(nameof(MarkedEncodings))]
    public void ReadAllTextFollowsTheByteOrderMark(Encoding encoding)
    {
        string path = InRoot("marked.txt");
        File.WriteAllText(path, "Grüße 世界", encoding);

        Assert.Equal("Grüße 世界", FileEx.ReadAllText(path));
        // The raw read must keep the mark that the text read strips.
        Assert.Equal(File.ReadAllBytes(path), FileEx.ReadAllBytes(path));
    }

    [Fact]
    public void WritesCreateMissingFolders()
    {
        string path = InRoot("a", "b", "c.bin");

        // Neither "a" nor "a/b" exists yet, so the write has to create both levels.
        FileEx.WriteAllBytes(path, [7, 8, 9], setNoBackupFlagOnIOS: true);

        Assert.Equal([7, 8, 9], File.ReadAllBytes(path));
    }

    [Fact]
    public void TextIsWrittenAsUtf8WithoutMarkUnlessAnEncodingIsGiven()
    {
        string plain = InRoot("plain.txt");
        string marked = InRoot("marked.txt");

        FileEx.WriteAllText(plain, "é", setNoBackupFlagOnIOS: false);
        FileEx.WriteAllText(marked, "é", Encoding.UTF8, setNoBackupFlagOnIOS: false);

        // "é" is U+00E9, which is C3 A9 in UTF-8; Encoding.UTF8 puts its three-byte mark EF BB BF
        // in front.
        Assert.Equal([0xC3, 0xA9], File.ReadAllBytes(plain));
        Assert.Equal([0xEF, 0xBB, 0xBF, 0xC3, 0xA9], File.ReadAllBytes(marked));
    }

    [Fact]
    public void AnInterruptedWriteKeepsTheOldFileAndIsOnlyLogged()
    {
        string path = InRoot("files", "AssetBundleFiles.txt");
        Directory.CreateDirectory(InRoot("files"));
        File.WriteAllBytes(path, s_oldBytes);

        // The callback gets five bytes out and flushes them before failing, so a write that went
        // straight into the target would already have damaged it. The exception must end up in the
        // log instead of reaching this test.
        FileEx.Write(path, false, stream =>
        {
            stream.Write(s_oldBytes.AsSpan(0, 5));
            stream.Flush();
            throw new IOException("No space left on device");
        });

        Assert.Equal(s_oldBytes, File.ReadAllBytes(path));
        // The old file must be the only one left, so no partial or temporary file may stay beside
        // it.
        Assert.Equal([path], Directory.GetFiles(InRoot("files")));
        Assert.Contains(Errors, e => e.Contains("No space left on device", StringComparison.Ordinal));
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsLoggedAndLeftAlone()
    {
        string path = InRoot("taken");
        Directory.CreateDirectory(path);
        File.WriteAllBytes(Path.Combine(path, "inner.bin"), s_oldBytes);

        FileEx.WriteAllText(path, "text", setNoBackupFlagOnIOS: false);

        // Exactly one entry: a single failed write must not be reported twice.
        Assert.Single(Errors);
        Assert.Equal([Path.Combine(path, "inner.bin")], Directory.GetFileSystemEntries(path));
        Assert.Equal(s_oldBytes, File.ReadAllBytes(Path.Combine(path, "inner.bin")));
        // GetFiles ignores folders, so "taken" does not count; anything found here would be a
        // leftover of the failed write.
        Assert.Empty(Directory.GetFiles(_h.Root));
    }

    [Fact]
    public void AFileWhereAFolderShouldBeIsLoggedNotRaised()
    {
        string blocker = InRoot("blocker");
        File.WriteAllBytes(blocker, s_oldBytes);

        // A path component is an ordinary file, so the folder cannot be created; both calls must
        // return normally and leave the blocker's bytes alone.
        FileEx.EnsureDirectoryExist(Path.Combine(blocker, "sub"));
        FileEx.WriteAllBytes(Path.Combine(blocker, "sub", "x.bin"), [1], setNoBackupFlagOnIOS: false);

        Assert.NotEmpty(Errors);
        Assert.Equal(s_oldBytes, File.ReadAllBytes(blocker));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopyAndMoveReplaceAnExistingDestination(bool move)
    {
        string source = InRoot("source.bin");
        string destination = InRoot("destination.bin");
        File.WriteAllBytes(source, [1, 2, 3]);
        File.WriteAllBytes(destination, s_oldBytes);

        if (move)
        {
            FileEx.Move(source, destination);
        }
        else
        {
            FileEx.Copy(source, destination);
        }

        Assert.Equal([1, 2, 3], File.ReadAllBytes(destination));
        // A move takes the source away and a copy keeps it, hence the negated flag.
        Assert.Equal(!move, File.Exists(source));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopyAndMoveOfAMissingSourceLeaveTheDestination(bool move)
    {
        string destination = InRoot("destination.bin");
        File.WriteAllBytes(destination, s_oldBytes);

        // The destination must not be removed before the source is known to exist, or its old
        // bytes would be lost here.
        if (move)
        {
            FileEx.Move(InRoot("missing.bin"), destination);
        }
        else
        {
            FileEx.Copy(InRoot("missing.bin"), destination);
        }

        Assert.Equal(s_oldBytes, File.ReadAllBytes(destination));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void CopyAndMoveOntoTheSameFileKeepIt(bool move)
    {
        string path = InRoot("only.bin");
        File.WriteAllBytes(path, s_oldBytes);
        // Names the same file by a different spelling, so comparing the raw strings would miss the
        // match. Deleting the destination first would then destroy the only copy.
        string samePath = InRoot("sub", "..", "only.bin");

        if (move)
        {
            FileEx.Move(path, samePath);
        }
        else
        {
            FileEx.Copy(path, samePath);
        }

        Assert.Equal(s_oldBytes, File.ReadAllBytes(path));
    }

    [Fact]
    public void CopyIntoAMissingFolderRaisesAndKeepsTheSource()
    {
        string source = InRoot("source.bin");
        File.WriteAllBytes(source, s_oldBytes);

        // Unlike the write methods, Copy neither creates the missing folder nor swallows the
        // exception.
        Assert.Throws<DirectoryNotFoundException>(() => FileEx.Copy(source, InRoot("nowhere", "x.bin")));
        Assert.Equal(s_oldBytes, File.ReadAllBytes(source));
    }

    [Fact]
    public void DeleteRemovesAFileAndIgnoresAMissingOne()
    {
        string path = InRoot("x.bin");
        File.WriteAllBytes(path, [1]);

        FileEx.Delete(path);
        // The second call finds nothing to delete and must pass silently.
        FileEx.Delete(path);

        Assert.False(File.Exists(path));
    }

    [Fact]
    public void LastWriteTimeIsTheFilesInLocalTime()
    {
        string path = InRoot("x.bin");
        File.WriteAllBytes(path, [1]);
        // Whole seconds, so a file system that stores coarse times can still return the exact
        // value.
        var written = new DateTime(2021, 3, 4, 5, 6, 7, DateTimeKind.Local);
        File.SetLastWriteTime(path, written);

        Assert.Equal(written, FileEx.GetLastWriteTime(path));
    }
}

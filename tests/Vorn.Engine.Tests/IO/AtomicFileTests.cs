/*
 * Checks on real files that AtomicFile replaces a target completely or leaves it as it was. Write
 * hands a stream to the caller's action; if the action returns, the target holds the new content,
 * and if it throws, the old content stays. Either way the temporary file must be gone, which the
 * tests prove by listing the folder. RemoveLeftovers handles what a killed process leaves behind,
 * recognising files by the name form that IsTemporaryName accepts.
 */
using System.Text;
using VornEngine.IO;

namespace VornEngine.Tests.IO;

public sealed class AtomicFileTests : IDisposable
{
    /// <summary>
    /// 0xFF can't occur in UTF-8, so bytes that had passed through text on the way would no longer
    /// match.
    /// </summary>
    private static readonly byte[] s_oldBytes = [0x4F, 0x4C, 0x44, 0x00, 0xFF, 0x10, 0x20];

    /// <summary>
    /// A fresh folder per test case lets the listings be compared exactly, with no files from other
    /// tests in them.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));

    public AtomicFileTests() => Directory.CreateDirectory(_folder);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    private string Target => Path.Combine(_folder, "store.bin");

    [Fact]
    public void AnInterruptedWriteLeavesTheOldFileAndNoTemporaryFile()
    {
        File.WriteAllBytes(Target, s_oldBytes);
        var failure = new IOException("disk went away");

        // Data is written and flushed before the throw, so the failure comes when output has
        // already been produced.
        IOException raised = Assert.Throws<IOException>(() => AtomicFile.Write(Target, stream =>
        {
            stream.Write(new byte[4096]);
            stream.Flush();
            throw failure;
        }));

        // The caller gets the very exception its action threw, not a wrapper.
        Assert.Same(failure, raised);
        Assert.Equal(s_oldBytes, File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void AFinishedWriteReplacesTheFileAndLeavesNothingElse()
    {
        File.WriteAllBytes(Target, s_oldBytes);

        AtomicFile.WriteAllBytes(Target, [1, 2, 3]);

        Assert.Equal([1, 2, 3], File.ReadAllBytes(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void AWriteActionMayCloseTheStreamItWasGiven()
    {
        // Disposing the writer also closes the stream, so Write must cope with a closed stream
        // once the action returns. No target exists beforehand, which covers the first write as
        // well.
        AtomicFile.Write(Target, stream =>
        {
            using var writer = new StreamWriter(stream);
            writer.Write("closed by its writer");
        });

        Assert.Equal("closed by its writer", File.ReadAllText(Target));
        Assert.Equal([Target], Directory.GetFiles(_folder));
    }

    [Fact]
    public void MissingFoldersAreCreated()
    {
        string deep = Path.Combine(_folder, "a", "b", "c.txt");

        AtomicFile.WriteAllText(deep, "deep", new UTF8Encoding(false));

        Assert.Equal("deep", File.ReadAllText(deep));
    }

    [Fact]
    public void AFolderInTheWayIsAnErrorAndStaysAsItWas()
    {
        // A folder holds the target's name, so the replacement can't succeed. GetFiles lists files
        // only, so the empty result below means that no temporary file was left beside it.
        Directory.CreateDirectory(Target);
        File.WriteAllBytes(Path.Combine(Target, "inner.bin"), s_oldBytes);

        Assert.ThrowsAny<Exception>(() => AtomicFile.WriteAllBytes(Target, [1]));

        Assert.Equal(s_oldBytes, File.ReadAllBytes(Path.Combine(Target, "inner.bin")));
        Assert.Empty(Directory.GetFiles(_folder));
    }

    /// <summary>
    /// The form is a non-empty name, a dot, exactly 32 lowercase hex digits and ".writing" at the
    /// very end. The refused rows each break it: no name, uppercase digits, 31 digits, a hyphen for
    /// the dot, no digits, and a further extension.
    /// </summary>
    [Theory]
    [InlineData("store.bin.0123456789abcdef0123456789abcdef.writing", true)]
    [InlineData("bundle.ffffffffffffffffffffffffffffffff.writing", true)]
    [InlineData(".0123456789abcdef0123456789abcdef.writing", false)]
    [InlineData("store.bin.0123456789ABCDEF0123456789ABCDEF.writing", false)]
    [InlineData("store.bin.0123456789abcdef0123456789abcde.writing", false)]
    [InlineData("store.bin-0123456789abcdef0123456789abcdef.writing", false)]
    [InlineData("notes.writing", false)]
    [InlineData("store.bin.0123456789abcdef0123456789abcdef.writing.txt", false)]
    public void OnlyNamesOfThisClasssOwnFormAreTemporaryFiles(string name, bool temporary) =>
        Assert.Equal(temporary, AtomicFile.IsTemporaryName(name));

    [Fact]
    public void LeftoversAreRemovedInEverySubfolderButNotThroughALinkAndOtherFilesStay()
    {
        string nested = Path.Combine(_folder, "BundleCache", "ui_login", "0123");
        string outside = Path.Combine(Path.GetTempPath(), "vorn-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(nested);
        Directory.CreateDirectory(outside);
        try
        {
            string[] ours =
            [
                Target + "." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix,
                Path.Combine(nested, "bundle." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix),
            ];
            // Near misses that must survive, among them a name with the right suffix but no
            // digits.
            string[] others =
            [
                Target,
                Path.Combine(nested, "bundle"),
                Path.Combine(_folder, "notes.writing"),
                Path.Combine(_folder, "store.bin.tmp"),
            ];
            // Has the form of a temporary name but lies outside the folder, so only a search that
            // followed the link would delete it.
            string beyondLink = Path.Combine(outside, "x." + Guid.NewGuid().ToString("N") + AtomicFile.TempSuffix);
            foreach (string path in (string[])[.. ours, .. others, beyondLink])
            {
                File.WriteAllBytes(path, s_oldBytes);
            }
            Directory.CreateSymbolicLink(Path.Combine(_folder, "link"), outside);

            Assert.Equal(2, AtomicFile.RemoveLeftovers(_folder));

            Assert.All(ours, path => Assert.False(File.Exists(path)));
            Assert.All((string[])[.. others, beyondLink], path => Assert.True(File.Exists(path), path));
            // A missing folder counts as nothing to remove and raises no error.
            Assert.Equal(0, AtomicFile.RemoveLeftovers(Path.Combine(_folder, "missing")));
        }
        finally
        {
            // This folder is not below _folder, so Dispose would leave it behind.
            Directory.Delete(outside, recursive: true);
        }
    }

    public static TheoryData<Encoding> Encodings => new() { new UTF8Encoding(true), new UTF8Encoding(false), Encoding.Unicode };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void TextIsWrittenWithTheEncodingsByteOrderMark(Encoding encoding)
    {
        const string text = "Grüße, 世界";

        AtomicFile.WriteAllText(Target, text, encoding);

        // GetBytes never includes the byte order mark, so it is put in front here: three bytes,
        // none, and two for the three encodings.
        Assert.Equal([.. encoding.GetPreamble(), .. encoding.GetBytes(text)], File.ReadAllBytes(Target));
    }
}

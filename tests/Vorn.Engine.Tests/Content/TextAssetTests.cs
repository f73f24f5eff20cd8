/*
 * Checks that a text asset offers its content both as decoded UTF-8 and as the exact bytes, and
 * that both are gone once it is destroyed.
 */
using VornEngine.Content;
using VornEngine.SceneGraph;

namespace VornEngine.Tests.Content;

public sealed class TextAssetTests
{
    /// <summary>
    /// Only a leading byte-order mark is dropped, and a byte that isn't valid UTF-8 becomes U+FFFD
    /// instead of an error.
    /// </summary>
    public static TheoryData<string, byte[], string> Texts() => new()
    {
        { "plain", "print('hi')"u8.ToArray(), "print('hi')" },
        { "with a byte-order mark", [0xEF, 0xBB, 0xBF, .. "héllo"u8], "héllo" },
        { "a mark in the middle stays", [(byte)'a', 0xEF, 0xBB, 0xBF], "a\uFEFF" },
        { "invalid UTF-8", [(byte)'a', 0xFF, (byte)'b'], "a\uFFFDb" },
        { "empty", [], "" },
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void TextIsTheUtf8ReadingWithoutAByteOrderMarkAndBytesStayExact(string name, byte[] bytes, string text)
    {
        // Compared with a copy, because an asset that edited the array in place would otherwise be
        // compared with itself.
        byte[] original = (byte[])bytes.Clone();

        TextAsset asset = TextAsset.FromBytes(name, bytes);

        Assert.Equal(text, asset.Text);
        Assert.Equal(original, asset.Bytes);
        Assert.Equal(name, asset.Name);
    }

    [Fact]
    public void ADestroyedTextAssetReleasesItsBytes()
    {
        TextAsset asset = TextAsset.FromBytes("main.lua.bytes", "return 1"u8.ToArray());

        EngineObject.DestroyNow(asset);

        Assert.Throws<ObjectDisposedException>(() => asset.Bytes);
        Assert.Throws<ObjectDisposedException>(() => asset.Text);
    }
}

/*
 * Saves a 4 by 2 texture with Utility.SaveTexture2D, identifies the format from the leading bytes,
 * and decodes it again to compare the size.
 */
using VornEngine.Content;

namespace VornFramework.Tests;

public class SaveTextureTests
{
    /// <summary>
    /// A non-null extension argument overrides the one in the path. Only the exact ".jpg" gives
    /// JPEG; "JPG" or no extension gives PNG.
    /// </summary>
    [Theory]
    [InlineData("shot.jpg", null, "jpeg")]
    [InlineData("shot.JPG", null, "png")]
    [InlineData("shot.png", ".jpg", "jpeg")]
    [InlineData("shot", "", "png")]
    [InlineData("deep/folder/shot.jpg", ".png", "png")]
    public void TheExtensionChoosesTheEncodingCaseSensitively(string name, string? extension, string format)
    {
        using var h = new EngineHarness();
        var texture = new Texture(4, 2);
        string path = Path.Combine(h.PersistentPath, name);
        Utility.SaveTexture2D(path, texture, extension);

        byte[] bytes = File.ReadAllBytes(path);
        Assert.Equal(format == "png", bytes.AsSpan().StartsWith((byte[])[0x89, (byte)'P', (byte)'N', (byte)'G']));
        Assert.Equal(format == "jpeg", bytes.AsSpan().StartsWith((byte[])[0xFF, 0xD8]));
        Texture back = Texture.FromBytes("back", bytes);
        Assert.Equal((4, 2), (back.Width, back.Height));
    }
}

/*
 * Checks that an atlas cuts named sprites out of one image and owns what it makes. The tests share
 * a small PNG and describe the pieces with SpriteAtlasEntry values, which SpriteAtlas.FromBytes
 * turns into one texture and its sprites. Rectangles count rows from the bottom, while the PNG is
 * written top row first, so y = 1 is the first row of the file. The failing cases expect an
 * AssetFormatException whose message starts with the atlas name.
 */
using System.Numerics;
using StbImageWriteSharp;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Tests.Content;

public sealed class SpriteAtlasTests
{
    /// <summary>A 4×2 image whose bottom row (the second row of the file) is blue on the left and white on the right.</summary>
    private static readonly byte[] s_image = TestImages.Png(
    [
        255, 0, 0, 255, /**/ 255, 0, 0, 255, /**/ 0, 255, 0, 255, /**/ 0, 255, 0, 255,
        0, 0, 255, 255, /**/ 0, 0, 255, 255, /**/ 255, 255, 255, 255, /**/ 255, 255, 255, 255,
    ], 4, 2, ColorComponents.RedGreenBlueAlpha);

    /// <summary>
    /// Half the image's width and one row high, so x = 0 or 2 with y = 0 or 1 tiles the 4×2 image
    /// without overlap. Pivot and border are valid fillers for tests that don't look at them.
    /// </summary>
    private static SpriteAtlasEntry Entry(string name, float x, float y) =>
        new(name, new Rect(x, y, 2, 1), new Vector2(0.5f, 0.5f), Vector4.Zero);

    [Fact]
    public void SpritesAreFoundByNameAndCutFromTheAtlasTexture()
    {
        SpriteAtlas atlas = SpriteAtlas.FromBytes("icons", s_image,
        [
            Entry("red", 0, 1), Entry("green", 2, 1), Entry("blue", 0, 0),
            new SpriteAtlasEntry("white", new Rect(2, 0, 2, 1), new Vector2(0, 1), new Vector4(1, 0, 1, 0)),
        ]);

        Assert.Equal(4, atlas.SpriteCount);
        // Sprites come back in the order of the entries, not sorted by name.
        Assert.Equal(["red", "green", "blue", "white"], atlas.GetSprites().Select(s => s.Name));
        Assert.All(atlas.GetSprites(), s => Assert.Same(atlas.Texture, s.Texture));
        Sprite white = atlas.GetSprite("white")!;
        Assert.Equal(new Rect(2, 0, 2, 1), white.Rect);
        Assert.Equal(new Vector2(0, 1), white.Pivot);
        Assert.Equal(new Vector4(1, 0, 1, 0), white.Border);
        Sprite green = atlas.GetSprite("green")!;
        // Reads the texture at the sprite's lower-left corner, (2, 1) for green. Together with
        // blue at (0, 0) this would catch an image loaded upside down.
        Assert.Equal(new Color32(0, 255, 0, 255), atlas.Texture.GetPixel32((int)green.Rect.X, (int)green.Rect.Y));
        Sprite blue = atlas.GetSprite("blue")!;
        Assert.Equal(new Color32(0, 0, 255, 255), atlas.Texture.GetPixel32((int)blue.Rect.X, (int)blue.Rect.Y));
    }

    /// <summary>
    /// Names match exactly: case and trailing spaces count, and an empty name gives null, not an
    /// exception.
    /// </summary>
    [Theory]
    [InlineData("Red")]
    [InlineData("red ")]
    [InlineData("")]
    public void AnAbsentNameFindsNothing(string name)
    {
        SpriteAtlas atlas = SpriteAtlas.FromBytes("icons", s_image, [Entry("red", 0, 1)]);

        Assert.Null(atlas.GetSprite(name));
    }

    /// <summary>
    /// The two coins have different rectangles, so the name alone makes a duplicate. The gem starts
    /// at x = 3 and is 2 wide, ending at 5 in an image 4 wide; its message must name the gem, not
    /// the valid coin before it.
    /// </summary>
    public static TheoryData<string, SpriteAtlasEntry[], string> BadEntries() => new()
    {
        { "twice", [Entry("coin", 0, 0), Entry("gem", 2, 0), Entry("coin", 2, 1)], AssetMessages.AtlasDuplicateSprite("coin") },
        { "unnamed", [Entry("", 0, 0)], AssetMessages.AtlasSpriteNameEmpty },
        { "outside", [Entry("coin", 0, 0), Entry("gem", 3, 0)], "sprite 'gem': the sprite rectangle" },
    };

    [Theory]
    [MemberData(nameof(BadEntries))]
    public void BadEntriesAreFormatErrorsNamingTheAtlasAndTheSprite(string name, SpriteAtlasEntry[] entries, string fault)
    {
        var error = Assert.Throws<AssetFormatException>(() => SpriteAtlas.FromBytes(name, s_image, entries));

        Assert.StartsWith($"asset '{name}': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    [Fact]
    public void ABrokenAtlasImageIsAFormatErrorNamingTheAtlas()
    {
        // Forty bytes cover the 8-byte signature and the 25-byte IHDR chunk, then stop inside the
        // next chunk, so the file starts like a real PNG.
        var error = Assert.Throws<AssetFormatException>(() =>
            SpriteAtlas.FromBytes("icons", s_image[..40], [Entry("red", 0, 1)]));

        Assert.StartsWith("asset 'icons': ", error.Message);
    }

    [Fact]
    public void DestroyingTheAtlasDestroysItsTextureAndSprites()
    {
        SpriteAtlas atlas = SpriteAtlas.FromBytes("icons", s_image, [Entry("red", 0, 1), Entry("blue", 0, 0)]);
        // Taken before the atlas is destroyed, so the check below runs on the very sprites handed
        // out earlier.
        Sprite[] sprites = atlas.GetSprites();

        EngineObject.DestroyNow(atlas);

        // The Texture property has to stay readable on a destroyed atlas for this check to work.
        Assert.True(atlas.Texture.IsDestroyed);
        Assert.All(sprites, s => Assert.True(s.IsDestroyed));
    }
}

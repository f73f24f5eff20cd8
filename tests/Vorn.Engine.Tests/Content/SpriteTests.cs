/*
 * Checks what Sprite.Create stores and which descriptions it refuses. The tests cut from one
 * shared 64×32 texture, so the expected coordinates and limits follow from that size. Valid
 * sprites are compared field by field, and invalid ones must raise an AssetFormatException that
 * starts with the sprite's name and states the fault.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Values;

namespace VornEngine.Tests.Content;

public sealed class SpriteTests
{
    /// <summary>
    /// Shared by the tests of this class, so none of them may resize or destroy it. Its unequal
    /// sides expose a mix-up of width and height.
    /// </summary>
    private static readonly Texture s_texture = new(64, 32);

    [Fact]
    public void ASpriteKeepsItsDescriptionAndMapsItsRectangleToTextureCoordinates()
    {
        var border = new Vector4(2, 3, 4, 5);

        Sprite sprite = Sprite.Create("button", s_texture, new Rect(16, 8, 32, 16), new Vector2(0.5f, 0f), border);

        Assert.Same(s_texture, sprite.Texture);
        Assert.Equal("button", sprite.Name);
        Assert.Equal(new Rect(16, 8, 32, 16), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0f), sprite.Pivot);
        Assert.Equal(border, sprite.Border);
        // The call leaves out the last argument, so this pins the default.
        Assert.Equal(100f, sprite.PixelsPerUnit);
        // Each side is divided by the texture's own: 16/64 and 8/32 give 0.25, 32/64 and 16/32
        // give 0.5.
        Assert.Equal(new Rect(0.25f, 0.25f, 0.5f, 0.5f), sprite.UvRect);
    }

    [Fact]
    public void ARectangleCoveringTheWholeTextureFits()
    {
        // The right and top edges may equal the texture's size; an exclusive comparison would
        // refuse this sprite.
        Sprite sprite = Sprite.Create("whole", s_texture, new Rect(0, 0, 64, 32), new Vector2(0.5f, 0.5f), Vector4.Zero);

        Assert.Equal(new Rect(0, 0, 1, 1), sprite.UvRect);
    }

    /// <summary>
    /// The edges miss narrowly: 60 + 5 = 65 exceeds 64, and 30 + 5 = 35 exceeds 32. The negative
    /// height would span rows 5 to 10, inside the texture, so it has to be caught by its sign.
    /// Opposite borders are summed against the 10×10 rectangle: X with Z gives 6 + 5 = 11, Y with W
    /// gives 8 + 3 = 11.
    /// </summary>
    public static TheoryData<string, Rect, Vector2, Vector4, string> BadSprites()
    {
        Vector2 centre = new(0.5f, 0.5f);
        var rect = new Rect(0, 0, 10, 10);
        return new TheoryData<string, Rect, Vector2, Vector4, string>
        {
            { "past the right", new Rect(60, 0, 5, 5), centre, Vector4.Zero, "does not lie inside the 64x32 texture" },
            { "past the top", new Rect(0, 30, 5, 5), centre, Vector4.Zero, "does not lie inside the 64x32 texture" },
            { "left of zero", new Rect(-1, 0, 5, 5), centre, Vector4.Zero, "does not lie inside the 64x32 texture" },
            { "not a number", new Rect(float.NaN, 0, 5, 5), centre, Vector4.Zero, "does not lie inside the 64x32 texture" },
            { "no width", new Rect(0, 0, 0, 5), centre, Vector4.Zero, "has no area" },
            { "negative height", new Rect(0, 10, 5, -5), centre, Vector4.Zero, "has no area" },
            { "negative border", rect, centre, new Vector4(-1, 0, 0, 0), "must be non-negative and fit" },
            { "borders wider than the sprite", rect, centre, new Vector4(6, 0, 5, 0), "must be non-negative and fit" },
            { "borders taller than the sprite", rect, centre, new Vector4(0, 8, 0, 3), "must be non-negative and fit" },
            { "pivot at infinity", rect, new Vector2(float.PositiveInfinity, 0), Vector4.Zero, "is not a finite point" },
        };
    }

    [Theory]
    [MemberData(nameof(BadSprites))]
    public void ADescriptionThatDoesNotFitTheTextureIsAFormatErrorNamingTheSprite(
        string name, Rect rect, Vector2 pivot, Vector4 border, string fault)
    {
        var error = Assert.Throws<AssetFormatException>(() => Sprite.Create(name, s_texture, rect, pivot, border));

        Assert.StartsWith($"asset '{name}': ", error.Message);
        Assert.Contains(fault, error.Message);
    }

    /// <summary>
    /// NaN compares false with everything, so a test for "zero or less" alone would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-100f)]
    [InlineData(float.NaN)]
    public void PixelsPerUnitMustBePositive(float pixelsPerUnit)
    {
        Assert.Throws<AssetFormatException>(() =>
            Sprite.Create("icon", s_texture, new Rect(0, 0, 4, 4), Vector2.Zero, Vector4.Zero, pixelsPerUnit));
    }
}

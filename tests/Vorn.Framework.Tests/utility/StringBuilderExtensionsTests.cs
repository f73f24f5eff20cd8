/*
 * Pins the padding rule of AppendFixedWidth, including fills of several characters, null text and
 * empty fills.
 */
using System.Text;

namespace VornFramework.Tests;

public sealed class StringBuilderExtensionsTests
{
    /// <summary>
    /// "ab" at width 5 lacks three characters; two whole "xy" make six, because a fill is not cut.
    /// Null text counts as the four letters of "null".
    /// </summary>
    [Theory]
    [InlineData("ab", 5, false, "xy", "abxyxy")]
    [InlineData("ab", 5, true, "xy", "xyxyab")]
    [InlineData("ab", 5, false, " ", "ab   ")]
    [InlineData("ab", 5, true, "0", "000ab")]
    [InlineData("abcdef", 5, true, "0", "abcdef")]
    [InlineData(null, 6, false, ".", "null..")]
    [InlineData(null, 2, true, ".", "null")]
    [InlineData("ab", 5, true, "", "ab")]
    [InlineData("ab", 5, false, null, "ab")]
    public void TextIsPaddedWithWholeFillsToAtLeastTheWidth(string? text, int width, bool left, string? fill, string expected)
    {
        // Existing content must neither count towards the width nor be moved by left padding.
        var builder = new StringBuilder("<");

        Assert.Same(builder, builder.AppendFixedWidth(text, width, left, fill));

        Assert.Equal("<" + expected, builder.ToString());
    }
}

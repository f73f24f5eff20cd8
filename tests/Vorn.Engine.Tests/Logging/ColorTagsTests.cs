/*
 * Checks the two ways of handling colour tags in log text, removing them and turning them into
 * terminal colours, on the same inputs.
 */
using VornEngine.Logging;

namespace VornEngine.Tests.Logging;

public class ColorTagsTests
{
    /// <summary>
    /// An opening tag needs complete hex digits, of which the alpha pair is dropped, but
    /// "&lt;/color&gt;" is handled even after the unrecognised "&lt;color=red&gt;".
    /// </summary>
    [Theory]
    [InlineData("plain", "plain", "plain")]
    [InlineData("<color=#FF1916>[Error]</color>[Vorn] x", "[Error][Vorn] x", "\u001b[38;2;255;25;22m[Error]\u001b[0m[Vorn] x")]
    [InlineData("<color=#2D71BBFF>a</color>", "a", "\u001b[38;2;45;113;187ma\u001b[0m")]
    [InlineData("<color=red>kept</color>", "<color=red>kept", "<color=red>kept\u001b[0m")]
    [InlineData("a <color=#12345", "a <color=#12345", "a <color=#12345")]
    public void ColourTagsAreStrippedOrTurnedIntoTerminalColours(string text, string stripped, string ansi)
    {
        Assert.Equal(stripped, ColorTags.Strip(text));
        Assert.Equal(ansi, ColorTags.ToAnsi(text));
    }
}

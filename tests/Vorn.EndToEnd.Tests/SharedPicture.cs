using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>What every shared picture of the default phone's screen is: 540 pixels wide and stamped with the banner.</summary>
internal static class SharedPicture
{
    /// <summary>Reads the shared picture at <paramref name="path"/> and checks its size and its banner.</summary>
    public static Texture AssertStamped(string path)
    {
        Texture shared = Texture.FromBytes("shared", File.ReadAllBytes(path));
        Assert.Equal((540, 1170), (shared.Width, shared.Height));
        // The banner's gradient just inside its left edge, 16 pixels from the picture's right and bottom.
        Color32 banner = shared.GetPixel32(540 - 16 - 192 + 10, 16 + 32);
        Assert.InRange(banner.R, 110, 126);
        Assert.InRange(banner.G, 34, 46);
        Assert.InRange(banner.B, 146, 160);
        return shared;
    }
}

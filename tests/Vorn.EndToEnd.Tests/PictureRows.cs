using VornEngine.Content;
using VornEngine.Values;

namespace VornEndToEnd.Tests;

/// <summary>What the window tests look for in a screenshot: how much of a band of rows is drawn a certain way.</summary>
internal static class PictureRows
{
    /// <summary>Pixels that pass <paramref name="test"/> in the rows within <paramref name="half"/> of a row counted from the top.</summary>
    public static int Count(Texture picture, int rowFromTop, int half, Func<Color32, bool> test)
    {
        int count = 0;
        for (int row = Math.Max(0, rowFromTop - half); row <= Math.Min(picture.Height - 1, rowFromTop + half); row++)
        {
            int y = picture.Height - 1 - row;
            for (int x = 0; x < picture.Width; x++)
            {
                if (test(picture.GetPixel32(x, y)))
                {
                    count++;
                }
            }
        }
        return count;
    }
}

using System.Numerics;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

/// <summary>Rich texts in the demo font on a canvas, with a holder whose "coin" is a 40-pixel red square sprite.</summary>
internal static class RichTextScene
{
    private static Font? s_font;

    public static Font DemoFont => s_font ??= Font.FromBytes("DejaVuSans", FixtureFiles.Read(FixtureFiles.DejaVuSans));

    /// <summary>A rich text at a rectangle measured from the lower-left corner of <paramref name="parent"/>, its pivot there too.</summary>
    public static RichText Add(Transform parent, Rect at, int fontSize = 20, bool withHolder = true)
    {
        var gameObject = new GameObject("rich");
        RectTransform rect = gameObject.MakeRectTransform();
        rect.SetParent(parent, keepWorldPosition: false);
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.Pivot = Vector2.Zero;
        rect.SizeDelta = at.Size;
        rect.AnchoredPosition = at.Position;
        if (withHolder)
        {
            gameObject.AddComponent<AssetHolder>().Set("coin", Coin());
        }
        RichText rich = gameObject.AddComponent<RichText>();
        rich.Font = DemoFont;
        rich.FontSize = fontSize;
        return rich;
    }

    public static Sprite Coin()
    {
        var texture = new Texture(40, 40);
        for (int y = 0; y < 40; y++)
        {
            for (int x = 0; x < 40; x++)
            {
                texture.SetPixel32(x, y, new Color32(255, 0, 0, 255));
            }
        }
        return Sprite.Create("coin", texture, new Rect(0, 0, 40, 40), new Vector2(0.5f, 0.5f), Vector4.Zero);
    }

    /// <summary>The bounding box of a character's four vertices in the text's local space.</summary>
    public static Rect Box(RichText rich, int character)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int k = 0; k < 4; k++)
        {
            Vector2 p = rich.Mesh.GetVertex(character * 4 + k).Position;
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return Rect.FromMinMax(min.X, min.Y, max.X, max.Y);
    }
}

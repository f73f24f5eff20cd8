using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>
/// A rectangle of a texture drawn as an image. The rectangle is in pixels with y counted from the
/// texture's bottom; the pivot is normalized within the rectangle; the border (left, bottom, right,
/// top, in pixels) marks the edges that a sliced image keeps unstretched.
/// </summary>
public sealed class Sprite : EngineObject
{
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>Takes the description as it is; callers have checked it with <see cref="FindFault"/>.</summary>
    internal Sprite(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        Name = name;
        Texture = texture;
        Rect = rect;
        Pivot = pivot;
        Border = border;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>The texture the sprite is cut from; several sprites may share one.</summary>
    public Texture Texture { get; }

    public Rect Rect { get; }

    public Vector2 Pivot { get; }

    public Vector4 Border { get; }

    public float PixelsPerUnit { get; }

    /// <summary>The rectangle in normalized texture coordinates, as the renderer samples it.</summary>
    public Rect UvRect => new(
        Rect.X / Texture.Width, Rect.Y / Texture.Height, Rect.Width / Texture.Width, Rect.Height / Texture.Height);

    /// <summary>Cuts a sprite out of <paramref name="texture"/>; a rectangle or border that does not fit is an <see cref="AssetFormatException"/>.</summary>
    public static Sprite Create(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border) =>
        Create(name, texture, rect, pivot, border, DefaultPixelsPerUnit);

    public static Sprite Create(string name, Texture texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(texture);
        if (FindFault(texture, rect, pivot, border, pixelsPerUnit) is { } fault)
        {
            throw AssetFormatException.ForAsset(name, fault);
        }
        return new Sprite(name, texture, rect, pivot, border, pixelsPerUnit);
    }

    /// <summary>What makes the description unusable, or null when it is sound.</summary>
    internal static string? FindFault(Texture texture, Rect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        ObjectDisposedException.ThrowIf(texture.IsDestroyed, texture);
        // Every test is written so that NaN fails its comparison and counts as a fault.
        if (!(rect.Width > 0 && rect.Height > 0))
        {
            return AssetMessages.SpriteRectEmpty(rect);
        }
        if (!(rect.X >= 0 && rect.Y >= 0 && rect.XMax <= texture.Width && rect.YMax <= texture.Height))
        {
            return AssetMessages.SpriteRectOutside(rect, texture.Width, texture.Height);
        }
        if (!(border.X >= 0 && border.Y >= 0 && border.Z >= 0 && border.W >= 0
            && border.X + border.Z <= rect.Width && border.Y + border.W <= rect.Height))
        {
            return AssetMessages.SpriteBorderInvalid(border, rect);
        }
        if (!float.IsFinite(pivot.X) || !float.IsFinite(pivot.Y))
        {
            return AssetMessages.SpritePivotInvalid(pivot);
        }
        if (!(pixelsPerUnit > 0 && float.IsFinite(pixelsPerUnit)))
        {
            return AssetMessages.SpritePixelsPerUnitInvalid(pixelsPerUnit);
        }
        return null;
    }
}

using System.Numerics;
using VornEngine.Values;

namespace VornEngine.Content;

/// <summary>One sprite of an atlas as its bundle describes it: rectangle in pixels from the bottom, normalized pivot, border in pixels.</summary>
public sealed record SpriteAtlasEntry(string Name, Rect Rect, Vector2 Pivot, Vector4 Border);

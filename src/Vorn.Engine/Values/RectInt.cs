/*
 * Holds a pixel rectangle that cannot change once built, so clipping and conversion return new
 * ones. Covering turns a float rectangle into whole pixels, Intersect clips one rectangle to
 * another, and IsEmpty tells whether any area is left. Maximum edges are exclusive.
 */
using System.Globalization;

namespace VornEngine.Values;

/// <summary>An axis-aligned rectangle of whole pixels: its minimum corner and its size.</summary>
public readonly struct RectInt : IEquatable<RectInt>
{
    public RectInt(int x, int y, int width, int height)
    {
        X = x;
        Y = y;
        Width = width;
        Height = height;
    }

    public int X { get; }

    public int Y { get; }

    public int Width { get; }

    public int Height { get; }

    public int XMax => X + Width;

    public int YMax => Y + Height;

    /// <summary>
    /// The constructor accepts negative sizes, so they count as empty too.
    /// </summary>
    public bool IsEmpty => Width <= 0 || Height <= 0;

    public bool Contains(int x, int y) => x >= X && x < XMax && y >= Y && y < YMax;

    /// <summary>The overlap of both rectangles; empty (size 0) when they do not meet.</summary>
    public RectInt Intersect(RectInt other)
    {
        int xMin = Math.Max(X, other.X);
        int yMin = Math.Max(Y, other.Y);
        int xMax = Math.Min(XMax, other.XMax);
        int yMax = Math.Min(YMax, other.YMax);
        // Spans 0 to 10 and 6 to 20 give 6 to 10, width 4. An empty result keeps the larger
        // minimum corner, so two empty results can compare unequal.
        return xMax <= xMin || yMax <= yMin ? new RectInt(xMin, yMin, 0, 0) : new RectInt(xMin, yMin, xMax - xMin, yMax - yMin);
    }

    /// <summary>The smallest whole-pixel rectangle covering <paramref name="rect"/>.</summary>
    public static RectInt Covering(Rect rect)
    {
        // Floor, since a bare cast would turn -0.5 into 0 and lose pixel -1.
        int xMin = (int)MathF.Floor(rect.XMin);
        int yMin = (int)MathF.Floor(rect.YMin);
        int xMax = (int)MathF.Ceiling(rect.XMax);
        int yMax = (int)MathF.Ceiling(rect.YMax);
        // X 0.5 with Width 2 ends at 2.5, giving 0 to 3, width 3. A negative difference becomes 0.
        return new RectInt(xMin, yMin, Math.Max(0, xMax - xMin), Math.Max(0, yMax - yMin));
    }

    public bool Equals(RectInt other) => X == other.X && Y == other.Y && Width == other.Width && Height == other.Height;

    public override bool Equals(object? obj) => obj is RectInt other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(X, Y, Width, Height);

    public static bool operator ==(RectInt left, RectInt right) => left.Equals(right);

    public static bool operator !=(RectInt left, RectInt right) => !left.Equals(right);

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"(x:{X}, y:{Y}, width:{Width}, height:{Height})");
}

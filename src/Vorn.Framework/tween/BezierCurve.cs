using System.Numerics;

namespace VornFramework;

/// <summary>Points of the Bezier curves through 3 to 6 control points, in Bernstein form.</summary>
internal static class BezierCurve
{
    public const int MinPoints = 3;
    public const int MaxPoints = 6;

    public static bool CanEvaluate(int count) => count is >= MinPoints and <= MaxPoints;

    /// <summary>The point at <paramref name="t"/>, clamped to 0..1, of the curve of degree points − 1.</summary>
    public static Vector3 Evaluate(ReadOnlySpan<Vector3> points, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        int degree = points.Length - 1;
        float u = 1f - t;
        Vector3 sum = Vector3.Zero;
        float binomial = 1f;
        for (int i = 0; i <= degree; i++)
        {
            sum += points[i] * (binomial * Power(u, degree - i) * Power(t, i));
            binomial = binomial * (degree - i) / (i + 1);
        }
        return sum;
    }

    private static float Power(float x, int n)
    {
        float result = 1f;
        for (int i = 0; i < n; i++)
        {
            result *= x;
        }
        return result;
    }
}

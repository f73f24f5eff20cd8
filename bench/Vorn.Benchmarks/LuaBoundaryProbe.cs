using System.Numerics;

namespace VornBenchmarks;

/// <summary>
/// The C# side of the Lua boundary benchmarks: members small enough that a call costs the crossing
/// and nothing else. The totals let a set-up check that the loops really reached C#.
/// </summary>
public sealed class LuaBoundaryProbe
{
    public double Total { get; private set; }

    public double Value { get; set; }

    public void Add(double a, double b) => Total += a + b;

    public void Take(Vector3 v) => Total += v.X + v.Y + v.Z;

    public void Reset()
    {
        Total = 0;
        Value = 0;
    }
}

using System.Numerics;
using VornEngine.Lua;

namespace VornBenchmarks;

/// <summary>
/// The script face of <see cref="LuaBoundaryProbe"/>, registered the way framework classes are.
/// Add and Value are marked direct, as a registration of such number-only members would be; the
/// same members under a second name stay on the classic C-function path, so both paths are measured.
/// </summary>
internal static class LuaBoundaryProbeLua
{
    internal static readonly LuaClass Class = new("Bench", "LuaBoundaryProbe", typeof(LuaBoundaryProbe))
    {
        Methods =
        {
            ["Add"] = LuaBind.Method((LuaBoundaryProbe p, double a, double b) => p.Add(a, b)),
            ["AddClassic"] = LuaBind.Method((LuaBoundaryProbe p, double a, double b) => p.Add(a, b)),
            ["Take"] = LuaBind.Method((LuaBoundaryProbe p, Vector3 v) => p.Take(v)),
        },
        Properties =
        {
            ["Value"] = LuaBind.Property((LuaBoundaryProbe p) => p.Value, (p, v) => p.Value = v),
            ["ValueClassic"] = LuaBind.Property((LuaBoundaryProbe p) => p.Value, (p, v) => p.Value = v),
        },
    };
}

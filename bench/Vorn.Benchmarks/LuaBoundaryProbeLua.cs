using System.Numerics;
using VornEngine.Lua;

namespace VornBenchmarks;

/// <summary>
/// The script face of <see cref="LuaBoundaryProbe"/>, registered the way framework classes are.
/// Add and Value take the direct path as every number-only member does; the same members under a
/// second name are marked as calling scripts, which keeps them on the classic C-function path, so
/// both paths are measured.
/// </summary>
internal static class LuaBoundaryProbeLua
{
    internal static readonly LuaClass Class = new("Bench", "LuaBoundaryProbe", typeof(LuaBoundaryProbe))
    {
        Methods =
        {
            ["Add"] = LuaBind.Method((LuaBoundaryProbe p, double a, double b) => p.Add(a, b)),
            ["AddClassic"] = LuaBind.CallsScripts(LuaBind.Method((LuaBoundaryProbe p, double a, double b) => p.Add(a, b))),
            ["Take"] = LuaBind.Method((LuaBoundaryProbe p, Vector3 v) => p.Take(v)),
        },
        Properties =
        {
            ["Value"] = LuaBind.Property((LuaBoundaryProbe p) => p.Value, (p, v) => p.Value = v),
            ["ValueClassic"] = LuaBind.CallsScripts(LuaBind.Property((LuaBoundaryProbe p) => p.Value, (p, v) => p.Value = v)),
        },
    };
}

/*
 * Reads a CustomCurve from a JSON template, clones it and lets a Lua script evaluate, extend and
 * replace the clone's curve. The script returns its findings as one string, and the template is
 * then checked to be unchanged.
 */
using System.Text;
using Game;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class CustomCurveTests
{
    // A rise from 0 to 1 over the first second that holds at 1 until the second second ends.
    private const string Template = """
        { "name": "Jump", "components": [
            { "type": "Game.CustomCurve", "fields": {
                "curve": { "keys": [[0, 0, 0, 0], [1, 1, 0, 0], [2, 1, 0, 0]] } } } ] }
        """;

    [Fact]
    public void ScriptsEvaluateTheAuthoredCurveAndReshapingACopyLeavesTheTemplateAlone()
    {
        using var h = new EngineHarness();
        GameObject template = TemplateReader.Read("Jump", Encoding.UTF8.GetBytes(Template));
        GameObject jump = EngineObject.Clone(template);
        using var lua = new LuaState();
        var binder = new LuaBinder(lua);
        binder.Register(LuaRegistrations.Classes);
        lua.DoString("""
            function probe(c)
                local curve = c.curve
                local values = string.format("%.3f %.3f %.3f", curve:Evaluate(0.5), curve:Evaluate(1.5), curve:Evaluate(9))
                curve:AddKey(3, 4)
                local ok = pcall(function() c.curve = nil end)
                c.curve = VornEngine.Curve.Linear(0, 0, 1, 2)
                return values .. " " .. tostring(ok) .. " " .. c.curve:Evaluate(0.25)
            end
            """);
        using LuaFunction probe = binder.GetFunction("probe")!;

        // With flat tangents the rise at 0.5 is 3·0.25 − 2·0.125 = 0.5, and time 9, past the last
        // key, holds that key's 1. Assigning nil raises an error, hence false; the line from (0,
        // 0) to (1, 2) gives 0.5 at 0.25.
        Assert.Equal("0.500 1.000 1.000 false 0.5", probe.Invoke<CustomCurve, string>(jump.FindComponent<CustomCurve>()!));
        // AddKey gave the clone a fourth key, so three here means the curve is not shared.
        Assert.Equal(3, template.FindComponent<CustomCurve>()!.curve.Length);
    }
}

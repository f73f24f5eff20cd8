namespace VornEngine.Lua.Tests.Infrastructure;

/// <summary>A Lua state that loads the binding layer's scripts from the copies beside the tests, as a development run does.</summary>
internal static class BindingScriptState
{
    /// <summary>
    /// The state with <c>package.path</c> on the binding folder only, every value type required into
    /// a global of its name, and <c>near(a, b)</c>: true when two numbers or two value-type tables
    /// agree to 1e-5 in every component, otherwise a text naming both, so that a failing case shows
    /// what it got.
    /// </summary>
    public static LuaState Open()
    {
        var lua = new LuaState();
        lua.DoString($$"""
            package.path = [[{{LuaBindingScripts.Folder}}/?.lua]]
            Vector2, Vector3, Vector4 = require("Vector2"), require("Vector3"), require("Vector4")
            Quaternion, Color, Rect = require("Quaternion"), require("Color"), require("Rect")

            local fields = { "x", "y", "z", "w", "r", "g", "b", "a", "width", "height" }
            function near(a, b)
              local close = true
              if type(a) == "number" then
                close = type(b) == "number" and math.abs(a - b) < 1e-5
              else
                for _, k in ipairs(fields) do
                  local u, v = rawget(a, k), rawget(b, k)
                  if (u == nil) ~= (v == nil) or (u ~= nil and not (math.abs(u - v) < 1e-5)) then
                    close = false
                  end
                end
              end
              return close or ("got " .. tostring(a) .. ", expected " .. tostring(b))
            end
            """);
        return lua;
    }

    /// <summary>The value of one Lua expression.</summary>
    public static object? Evaluate(this LuaState lua, string expression)
    {
        lua.DoString($"function evaluate() return {expression} end");
        return Assert.Single(lua.CallFunction("evaluate"));
    }
}

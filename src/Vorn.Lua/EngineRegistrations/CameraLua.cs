/*
 * Describes the Lua class VornEngine.Camera. Methods convert points between world, screen and
 * viewport space, and properties pair a getter with a setter on the camera.
 */
using System.Numerics;
using VornEngine.Rendering;

namespace VornEngine.Lua;

/// <summary>The script face of <see cref="Camera"/>: order, clearing, target and point conversions (vectors as Vector3 tables).</summary>
internal static class CameraLua
{
    /// <summary>
    /// Points cross as Vector3 tables, so a plain {x=..., y=..., z=...} works as an argument. A
    /// result is a table of its own: changing its fields moves nothing in the engine until the
    /// script passes it on.
    /// </summary>
    public static LuaClass Class { get; } = new("VornEngine", "Camera", typeof(Camera))
    {
        Methods =
        {
            ["WorldToScreenPoint"] = LuaBind.Method((Camera c, Vector3 point) => c.WorldToScreenPoint(point)),
            ["ScreenToWorldPoint"] = LuaBind.Method((Camera c, Vector3 point) => c.ScreenToWorldPoint(point)),
            ["ScreenToViewportPoint"] = LuaBind.Method((Camera c, Vector3 point) => c.ScreenToViewportPoint(point)),
            ["ViewportToScreenPoint"] = LuaBind.Method((Camera c, Vector3 point) => c.ViewportToScreenPoint(point)),
        },
        Properties =
        {
            ["depth"] = LuaBind.Property((Camera c) => c.Depth, (c, value) => c.Depth = value),
            ["clearsColour"] = LuaBind.Property((Camera c) => c.ClearsColour, (c, value) => c.ClearsColour = value),
            ["backgroundColor"] = LuaBind.Property((Camera c) => c.BackgroundColor, (c, value) => c.BackgroundColor = value),
            ["orthographicSize"] = LuaBind.Property((Camera c) => c.OrthographicSize, (c, value) => c.OrthographicSize = value),
            ["targetTexture"] = LuaBind.Property((Camera c) => c.TargetTexture, (c, value) => c.TargetTexture = value),
        },
    };
}

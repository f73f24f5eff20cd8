using VornEngine.Lua;

namespace VornFramework;

/// <summary>The script face of <see cref="ViewLayer"/>: its references can be changed, its name and depth only read.</summary>
internal static class ViewLayerLua
{
    internal static readonly LuaClass Class = new("VornFramework", "ViewLayer", typeof(ViewLayer))
    {
        Properties =
        {
            ["layerCanvas"] = LuaBind.Property((ViewLayer v) => v.layerCanvas, (v, value) => v.layerCanvas = value),
            ["layerCamera"] = LuaBind.Property((ViewLayer v) => v.layerCamera, (v, value) => v.layerCamera = value),
            ["layerContainer"] = LuaBind.Property((ViewLayer v) => v.layerContainer, (v, value) => v.layerContainer = value),
            ["layerName"] = LuaBind.Getter((ViewLayer v) => v.layerName),
            ["cameraDepth"] = LuaBind.Getter((ViewLayer v) => v.cameraDepth),
        },
    };
}

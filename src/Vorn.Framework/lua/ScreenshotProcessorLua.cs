/*
 * Lets scripts create a ScreenshotProcessor, capture an area of the screen, and scale the picture
 * or lay another texture over it. Entries that take a completion function pass it through Once,
 * which turns the Lua function into a C# action that receives the texture and then releases the
 * function.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// The script face of <see cref="ScreenshotProcessor"/>. Each callback is called once, through
/// <see cref="LuaFunctionHelper"/>, and its handle released after.
/// </summary>
internal static class ScreenshotProcessorLua
{
    /// <summary>
    /// In CaptureScreenshot, hideObjs arrives untyped: nil becomes an empty array, and elements
    /// that are not a GameObject are dropped silently. A list of one GameObject, a number and a
    /// string thus hides one object.
    /// </summary>
    internal static readonly LuaClass Class = new("VornFramework", "ScreenshotProcessor", typeof(ScreenshotProcessor))
    {
        New = LuaBind.Function(() => new ScreenshotProcessor()),
        Methods =
        {
            ["CaptureScreenshot"] = LuaBind.CallsScripts(LuaBind.Method((ScreenshotProcessor p, Rect screenRect, object[] hideObjs, LuaFunction onComplete) =>
                p.CaptureScreenshot(screenRect, (hideObjs ?? []).OfType<GameObject>().ToArray(), Once(onComplete)))),
            ["ScaleTexture"] = LuaBind.Method((ScreenshotProcessor p, Vector2 targetSize) => p.ScaleTexture(targetSize)),
            ["ComposeTexture"] = LuaBind.Method((ScreenshotProcessor p, Texture coverTex, Vector2 coverStartPos) => p.ComposeTexture(coverTex, coverStartPos)),
            ["ComposeAndScaleTexture"] = LuaBind.Method((ScreenshotProcessor p, Texture coverTex, Vector2 coverStartPos, Vector2 targetSize) =>
                p.ComposeAndScaleTexture(coverTex, coverStartPos, targetSize)),
            ["ComposeAndScaleTextureWithCoroutine"] = LuaBind.CallsScripts(LuaBind.Method((ScreenshotProcessor p, Texture coverTex, Vector2 coverStartPos, Vector2 targetSize, LuaFunction onComplete) =>
                p.ComposeAndScaleTextureWithCoroutine(coverTex, coverStartPos, targetSize, Once(onComplete)))),
            ["DealScreenshotInThread"] = LuaBind.CallsScripts(LuaBind.Method((ScreenshotProcessor p, Texture banner, Vector2 bannerCorner, Vector2 targetSize, LuaFunction onEnd) =>
                p.DealScreenshotInThread(banner, bannerCorner, targetSize, Once(onEnd)))),
        },
    };

    /// <summary>
    /// Nothing runs until the processor invokes the returned action, which must happen only once
    /// because the handle is released by the first call.
    /// </summary>
    private static Action<Texture?> Once(LuaFunction? function) => texture =>
    {
        try
        {
            LuaFunctionHelper.Call(function, texture);
        }
        finally
        {
            // In a finally block, so the handle is released even when the script function throws;
            // the exception still reaches the caller.
            LuaFunctionHelper.Dispose(function);
        }
    };
}

namespace VornEngine.Rendering;

/// <summary>
/// A component on a camera's object that changes the camera's picture after it was rendered:
/// it reads <c>source</c> and fills <c>destination</c> (both the camera's size), typically with
/// <see cref="IRenderBackend.Blit"/> and temporaries from the context. Effects run in component order.
/// </summary>
public interface ICameraPostEffect
{
    void OnRenderImage(RenderTarget source, RenderTarget destination, RenderContext context);
}

/*
 * Checks that scripts can set up and read materials, cameras, particles and animators, and that
 * such a setup changes the pixels drawn. Each test runs the Scene script, whose globals (canvas,
 * image, grey, eye, sparks, animator) later snippets use, and steps one frame. One test then
 * evaluates an expression in Lua, and the other reads a pixel of the rendered frame.
 */
using VornEngine.Values;

namespace VornEngine.Lua.Tests.EngineRegistrations;

public sealed class RenderLuaTests : IDisposable
{
    // A full-screen red image drawn grey through a material, on a canvas in a camera's space, with a
    // particle system and an animator beside it.
    private const string Scene = """
        local GameObject, E = VornEngine.GameObject, VornEngine
        root = GameObject.New('Screen')
        canvas = root:AddComponent(typeof(E.Canvas))
        local fill = GameObject.New('Fill')
        local rect = fill:AddComponent(typeof(E.RectTransform))
        rect:SetParent(root.transform, false)
        rect.anchorMin, rect.anchorMax, rect.sizeDelta = Vector2.zero, Vector2.one, Vector2.zero
        image = fill:AddComponent(typeof(E.Image))
        image.color = Color.New(1, 0, 0, 1)
        grey = E.Material.New(E.Shader.Find('UI/Grey'))
        image.material = grey

        eye = GameObject.New('Eye'):AddComponent(typeof(E.Camera))
        eye.depth = 4
        canvas.worldCamera = eye
        canvas.renderMode = E.RenderMode.ScreenSpaceCamera

        sparks = GameObject.New('Sparks'):AddComponent(typeof(E.ParticleSystem))
        sparks.rateOverTime, sparks.startLifetime = 30, 10
        sparks:Simulate(1)
        animator = GameObject.New('Dancer'):AddComponent(typeof(E.Animator))
        """;

    private readonly UILuaScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// An "and" chain in Lua yields its last operand, so the canvas case returns the depth 4 only
    /// if both comparisons hold. Screen x 100 on a width of 200 gives viewport 0.5. Emitting 30 a
    /// second over 1 simulated second gives 30 particles, and a lifetime of 10 keeps them all.
    /// </summary>
    [Theory]
    [InlineData("grey.shader.name", "UI/Grey")]
    [InlineData("E.Shader.Find('UI/Default').passCount + E.Shader.Find('TOLVE/RapidBlurEffect').passCount", 4.0)]
    [InlineData("image.material == grey and E.Material.New(grey).shader == grey.shader", true)]
    [InlineData("grey:HasProperty('_Color') and not grey:HasProperty('_Nope')", true)]
    [InlineData("canvas.worldCamera == eye and canvas.renderMode == E.RenderMode.ScreenSpaceCamera and eye.depth", 4.0)]
    [InlineData("eye:ScreenToViewportPoint(Vector3.New(100, 50, 0)).x", 0.5)]
    [InlineData("sparks.particleCount", 30.0)]
    [InlineData("animator:HasState('Idle')", false)]
    public void ScriptsReachMaterialsCamerasParticlesAndAnimators(string expression, object expected)
    {
        _scene.Run(Scene);
        _scene.Step();

        Assert.Equal(expected, _scene.Run("local E = VornEngine return " + expression)[0]);
    }

    [Fact]
    public void TheScriptsMaterialAndCameraDrawTheScreen()
    {
        _scene.Run(Scene);
        _scene.Step();

        Color32 pixel = _scene.Pixel(100, 50);
        // Comparing the pairs proves R = G and G = B at once, so the pixel is grey.
        Assert.Equal((pixel.R, pixel.G), (pixel.G, pixel.B));
        // Red weighted by the usual luma factor of about 0.299 gives 255 × 0.299 ≈ 76; the range
        // leaves room for rounding.
        Assert.InRange(pixel.R, 74, 78);
        // Without the material the same image must come out pure red, which shows that the grey
        // came from the shader.
        _scene.Run("canvas.renderMode = VornEngine.RenderMode.ScreenSpaceOverlay image.material = nil");
        _scene.Step();
        Assert.Equal(new Color32(255, 0, 0, 255), _scene.Pixel(100, 50));
    }
}

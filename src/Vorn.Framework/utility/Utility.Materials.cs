using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.Values;

namespace VornFramework;

public static partial class Utility
{
    private const string TintColorProperty = "_TintColor";
    private const string ColorProperty = "_Color";

    /// <summary>
    /// Fades every material of the object's mesh renderer to its alpha in <paramref name="targetAlphas"/>
    /// (all to 0 when none are given) over <paramref name="fadeTime"/> seconds, through the colour
    /// property ("_TintColor" where the material has one, else "_Color"), keeping red, green and
    /// blue; <paramref name="onComplete"/> is called as each material's fade ends.
    /// </summary>
    /// <remarks>
    /// A list of alphas shorter than the materials fades the first ones and leaves the rest as they
    /// are, rather than reading past the list's end.
    /// </remarks>
    public static void MeshRendererFade(GameObject? go, float[]? targetAlphas, float fadeTime, LuaFunction? onComplete)
    {
        MeshRenderer? renderer = EngineObject.IsAlive(go) ? go!.FindComponent<MeshRenderer>() : null;
        if (renderer is null || !(fadeTime >= 0) || !float.IsFinite(fadeTime))
        {
            LuaFunctionHelper.Dispose(onComplete);
            return;
        }
        Material?[] materials = renderer.SharedMaterials;
        float[] alphas = targetAlphas is { Length: > 0 } ? targetAlphas : new float[materials.Length];
        int count = Math.Min(materials.Length, alphas.Length);
        int running = 0;
        for (int i = 0; i < count; i++)
        {
            if (!EngineObject.IsAlive(materials[i]) || !float.IsFinite(alphas[i]))
            {
                continue;
            }
            Material material = materials[i]!;
            string property = material.HasProperty(TintColorProperty) ? TintColorProperty : ColorProperty;
            Color start = material.GetColor(property);
            VornEngine.Tweening.Tween tween = TweenEngine.Current.To(() => material.GetColor(property), v => material.SetColor(property, v), start with { A = alphas[i] }, fadeTime);
            tween.Target = material;
            tween.OnComplete = () => LuaFunctionHelper.Call(onComplete);
            // The callback's handle is let go once the last fade is over, ended or killed.
            tween.OnKill = () =>
            {
                if (--running == 0)
                {
                    LuaFunctionHelper.Dispose(onComplete);
                }
            };
            running++;
        }
        if (running == 0)
        {
            LuaFunctionHelper.Dispose(onComplete);
        }
    }
}

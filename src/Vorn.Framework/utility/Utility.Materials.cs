using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Tweening;
using VornEngine.UI;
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
            string property = ColorPropertyOf(material);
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

    /// <summary>Sets the colour of the first material of the object's mesh renderer, through "_TintColor" where it has one, else "_Color".</summary>
    public static void SetMeshRenderColor(GameObject? go, Color color)
    {
        MeshRenderer? renderer = EngineObject.IsAlive(go) ? go!.FindComponent<MeshRenderer>() : null;
        if (renderer?.SharedMaterial is { } material && EngineObject.IsAlive(material))
        {
            material.SetColor(ColorPropertyOf(material), color);
        }
    }

    /// <summary>Sets the colour of material i of the object's mesh renderer to colour i, for each colour given.</summary>
    /// <exception cref="ArgumentException">There are more colours than materials.</exception>
    public static void SetMeshRenderColor(GameObject? go, Color[] colors)
    {
        ArgumentNullException.ThrowIfNull(colors);
        MeshRenderer? renderer = EngineObject.IsAlive(go) ? go!.FindComponent<MeshRenderer>() : null;
        if (renderer is null)
        {
            return;
        }
        Material?[] materials = renderer.SharedMaterials;
        if (colors.Length > materials.Length)
        {
            throw new ArgumentException($"{colors.Length} colours for the {materials.Length} materials of \"{go!.Name}\"", nameof(colors));
        }
        for (int i = 0; i < colors.Length; i++)
        {
            if (EngineObject.IsAlive(materials[i]))
            {
                materials[i]!.SetColor(ColorPropertyOf(materials[i]!), colors[i]);
            }
        }
    }

    /// <summary>
    /// The alpha of each material of the object's mesh renderer, from "_Color" where the material has
    /// it, else "_TintColor", else 0; empty without a mesh renderer.
    /// </summary>
    public static float[] GetMeshMaterialColors(GameObject? go)
    {
        MeshRenderer? renderer = EngineObject.IsAlive(go) ? go!.FindComponent<MeshRenderer>() : null;
        if (renderer is null)
        {
            return [];
        }
        Material?[] materials = renderer.SharedMaterials;
        var alphas = new float[materials.Length];
        for (int i = 0; i < materials.Length; i++)
        {
            Material? material = materials[i];
            if (!EngineObject.IsAlive(material))
            {
                continue;
            }
            alphas[i] = material!.HasProperty(ColorProperty) ? material.GetColor(ColorProperty).A
                : material.HasProperty(TintColorProperty) ? material.GetColor(TintColorProperty).A
                : 0;
        }
        return alphas;
    }

    /// <summary>A new script table of the atlas's sprites, each under its name with "(Clone)" dropped and "-" written "_".</summary>
    public static LuaTable GetAtlasSprites(SpriteAtlas atlas)
    {
        ArgumentNullException.ThrowIfNull(atlas);
        LuaManager manager = LuaManager.Instance ?? throw new InvalidOperationException("the Lua manager does not exist yet");
        LuaTable table = manager.NewTable();
        FillAtlasSprites(table, atlas);
        return table;
    }

    /// <summary>Sets the alpha of the object's UI graphic, keeping its red, green and blue.</summary>
    /// <remarks>A skeleton drawn in the UI is a UI graphic like any other, so this reaches it and every other graphic alike.</remarks>
    public static void SetSkeletonUIAlpha(GameObject? go, float alpha)
    {
        if (EngineObject.IsAlive(go) && go!.FindComponent<Graphic>() is { } graphic)
        {
            graphic.Color = graphic.Color with { A = alpha };
        }
    }

    /// <summary>Stores each sprite of the atlas in the table under the key scripts use as a field name.</summary>
    internal static void FillAtlasSprites(LuaTable table, SpriteAtlas atlas)
    {
        foreach (Sprite sprite in atlas.GetSprites())
        {
            table.Set(sprite.Name.Replace("(Clone)", "", StringComparison.Ordinal).Replace('-', '_'), sprite);
        }
    }

    private static string ColorPropertyOf(Material material) => material.HasProperty(TintColorProperty) ? TintColorProperty : ColorProperty;
}

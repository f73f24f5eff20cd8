using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework;

public sealed partial class TweenFacade
{
    /// <summary>
    /// Fades the alpha of the colour property <paramref name="property"/> of every shared material
    /// of the object's renderer, all from time 0 of one sequence. Shared materials are the assets
    /// themselves: every object that draws with one fades with it.
    /// </summary>
    public static Sequence DOMaterialFade(GameObject? go, string property, float alpha, float duration) =>
        MaterialSequence(nameof(DOMaterialFade), go, property, duration, float.IsFinite(alpha),
            m => Engine.To(() => m.GetColor(property).A, v => m.SetColor(property, m.GetColor(property) with { A = v }), alpha, duration));

    /// <summary>As <see cref="DOMaterialFade"/>, with the whole colour.</summary>
    public static Sequence DOMaterialColor(GameObject? go, string property, Color color, float duration) =>
        MaterialSequence(nameof(DOMaterialColor), go, property, duration, Finite(color),
            m => Engine.To(() => m.GetColor(property), v => m.SetColor(property, v), color, duration));

    /// <summary>A sequence with one tween per live shared material of the object's renderer, each inserted at 0; empty when there is nothing to tween.</summary>
    private static Sequence MaterialSequence(string operation, GameObject? go, string property, float duration, bool finite,
        Func<Material, VornEngine.Tweening.Tween> start)
    {
        var sequence = new Sequence();
        if (!EngineObject.IsAlive(go))
        {
            s_logger.Error(TweenFacadeMessages.NoObject(operation));
            return sequence;
        }
        if (go!.FindComponent<Renderer>() is not { } renderer)
        {
            s_logger.Error(TweenFacadeMessages.NoComponent(operation, go.Name, "renderer"));
            return sequence;
        }
        if (property is null || !CheckDuration(operation, duration) || !CheckValue(operation, finite))
        {
            return sequence;
        }
        foreach (Material? material in renderer.SharedMaterials)
        {
            if (!EngineObject.IsAlive(material))
            {
                continue;
            }
            VornEngine.Tweening.Tween tween = start(material!);
            tween.Target = material;
            tween.Name = $"{operation}({go.Name}, {material!.Name})";
            sequence.Insert(0, new Tweener(tween));
        }
        return sequence;
    }
}

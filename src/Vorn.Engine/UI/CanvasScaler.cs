using System.Numerics;
using VornEngine.Device;
using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>
/// Chooses the scale factor of the root canvas on its object: a constant one, or one that fits a
/// reference resolution to the screen, blending between matching the width (0) and matching the
/// height (1) on a logarithmic scale, so that a half-way match between a screen twice as wide and
/// one twice as tall as the reference gives a scale of 1.
/// </summary>
public sealed class CanvasScaler : Component
{
    [Serialized] private ScaleRule _rule = ScaleRule.FitReference;
    [Serialized] private Vector2 _referenceResolution = new(800f, 600f);
    [Serialized] private float _matchFactor;
    [Serialized] private float _scaleFactor = 1f;

    public enum ScaleRule
    {
        /// <summary>The canvas uses <see cref="ScaleFactor"/> as it is.</summary>
        FixedFactor,

        /// <summary>The canvas is scaled to fit <see cref="ReferenceResolution"/> to the screen.</summary>
        FitReference,
    }

    public ScaleRule Rule
    {
        get => _rule;
        set
        {
            _rule = value;
            Apply();
        }
    }

    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set
        {
            _referenceResolution = value;
            Apply();
        }
    }

    /// <summary>0 matches the reference width to the screen's, 1 its height; between blends them.</summary>
    public float MatchFactor
    {
        get => _matchFactor;
        set
        {
            _matchFactor = Math.Clamp(value, 0f, 1f);
            Apply();
        }
    }

    /// <summary>The scale of <see cref="ScaleRule.FixedFactor"/>.</summary>
    public float ScaleFactor
    {
        get => _scaleFactor;
        set
        {
            _scaleFactor = value;
            Apply();
        }
    }

    /// <summary>
    /// The scale that fits <paramref name="reference"/> to <paramref name="screen"/> with the match
    /// factor <paramref name="match"/>; 1 when either size is not positive.
    /// </summary>
    public static float ComputeScale(Vector2 screen, Vector2 reference, float match)
    {
        if (!(screen.X > 0 && screen.Y > 0 && reference.X > 0 && reference.Y > 0))
        {
            return 1f;
        }
        float t = Math.Clamp(match, 0f, 1f);
        float widthLog = MathF.Log2(screen.X / reference.X);
        float heightLog = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2f, widthLog + (heightLog - widthLog) * t);
    }

    /// <summary>Sets the canvas's scale factor from the settings and the screen size.</summary>
    internal void Apply()
    {
        if (!IsActiveAndEnabled || FindComponent<Canvas>() is not { IsActiveAndEnabled: true, IsRootCanvas: true } canvas)
        {
            return;
        }
        float scale;
        if (_rule == ScaleRule.FixedFactor)
        {
            scale = _scaleFactor > 0 && float.IsFinite(_scaleFactor) ? _scaleFactor : 1f;
        }
        else
        {
            Rendering.IRenderBackend? backend = GameObject.Engine?.RenderBackend;
            var screen = new Vector2(backend?.Width ?? DeviceScreen.Width, backend?.Height ?? DeviceScreen.Height);
            scale = ComputeScale(screen, _referenceResolution, _matchFactor);
        }
        canvas.ScaleFactor = scale;
    }

    protected internal override void OnActivate() => Apply();

    protected internal override void OnDeactivate()
    {
        if (FindComponent<Canvas>() is { IsActiveAndEnabled: true, IsRootCanvas: true } canvas)
        {
            canvas.ScaleFactor = 1f;
        }
    }
}

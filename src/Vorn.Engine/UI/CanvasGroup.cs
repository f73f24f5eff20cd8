using VornEngine.SceneGraph;

namespace VornEngine.UI;

/// <summary>
/// Settings for everything below its object: an alpha that multiplies the graphics' own, whether
/// the controls there take input, and whether raycasts can hit them. Groups nest by multiplying,
/// unless one ignores the groups above it.
/// </summary>
public sealed class CanvasGroup : Component, Animation.IAnimatable
{
    [Serialized] private float _alpha = 1f;
    [Serialized] private bool _interactable = true;
    [Serialized] private bool _blocksRaycasts = true;
    [Serialized] private bool _ignoreParentGroups;

    public float Alpha
    {
        get => _alpha;
        set
        {
            float clamped = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            if (_alpha == clamped)
            {
                return;
            }
            _alpha = clamped;
            Changed();
        }
    }

    /// <summary>Whether the controls below take input; read by the controls.</summary>
    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => _blocksRaycasts = value;
    }

    public bool IgnoreParentGroups
    {
        get => _ignoreParentGroups;
        set
        {
            _ignoreParentGroups = value;
            Changed();
        }
    }

    /// <summary>Whether controls on <paramref name="gameObject"/> take input as far as the groups above them say.</summary>
    public static bool AllowsInteraction(GameObject gameObject)
    {
        for (Transform? t = gameObject.Transform; t is not null; t = t.Parent)
        {
            // Controls ask every frame; indexing keeps the walk free of enumerator allocations.
            IReadOnlyList<Component> components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup { IsActiveAndEnabled: true } group)
                {
                    if (!group._interactable)
                    {
                        return false;
                    }
                    if (group._ignoreParentGroups)
                    {
                        return true;
                    }
                }
            }
        }
        return true;
    }

    protected internal override void OnActivate() => Changed();

    protected internal override void OnDeactivate() => Changed();

    // The alpha is applied when the canvas batches, so a fade re-batches without regenerating meshes.
    private void Changed() => CanvasTracking.TransformChanged(Transform);

    bool Animation.IAnimatable.SetAnimated(Animation.AnimatedProperty property, float value)
    {
        if (property != Animation.AnimatedProperty.GroupAlpha)
        {
            return false;
        }
        Alpha = value;
        return true;
    }
}

using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;

namespace VornFramework;

/// <summary>
/// Greys a button, its label and its icon at once: the button stops taking clicks, its graphic and
/// the icon are drawn with the shared grey material, and the label's <see cref="TextEffect"/> turns
/// to its grey colours. Until scripts set the grey material, grey buttons keep the default one.
/// </summary>
public sealed class ButtonGroup : Component
{
    private static readonly IVornLogger s_logger = VornLogger.GetLogger<ButtonGroup>().WithPrefixVornTag();

    private static Material? s_greyMaterial;

    [Serialized] private Text? _text;
    [Serialized] private Image? _icon;

    public TextEffect? textEffect { get; private set; }

    public Button? button { get; private set; }

    /// <summary>The icon greyed with the button; set in the component's settings.</summary>
    public Image? icon
    {
        get => _icon;
        set => _icon = value;
    }

    /// <summary>The label whose <see cref="TextEffect"/> greys with the button; set in the component's settings.</summary>
    public Text? text
    {
        get => _text;
        set
        {
            _text = value;
            textEffect = EngineObject.IsAlive(value) ? value!.FindComponent<TextEffect>() : null;
        }
    }

    /// <summary>The material every button group draws its grey graphics with; null keeps the default one.</summary>
    public static void SetGreyMaterial(Material? material) => s_greyMaterial = material;

    internal static void ResetState() => s_greyMaterial = null;

    public void SetGreyStatus(bool grey)
    {
        if (!EngineObject.IsAlive(button))
        {
            s_logger.Info("The ButtonGroup component is not awake.");
            return;
        }
        Material? material = grey ? s_greyMaterial : null;
        button!.Interactable = !grey;
        if (button.TargetGraphic is { } target)
        {
            target.Material = material;
        }
        // A label below the button may get its effect after the group was created (a template's children come later).
        if (!EngineObject.IsAlive(textEffect) && EngineObject.IsAlive(_text))
        {
            textEffect = _text!.FindComponent<TextEffect>();
        }
        if (EngineObject.IsAlive(textEffect))
        {
            textEffect!.SetGreyEffect(grey);
        }
        if (EngineObject.IsAlive(_icon))
        {
            _icon!.Material = material;
        }
    }

    protected override void OnCreate()
    {
        button = FindComponent<Button>();
        text = _text;
    }
}

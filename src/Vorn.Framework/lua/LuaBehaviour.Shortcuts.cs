using System.Numerics;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

// The view scripts' shortcuts for the commonest UI changes, each one call instead of a component
// lookup and a property write on the Lua side. They act on the object given, not its children, and
// do nothing when the object or its component is missing: views call them on optional parts.
public sealed partial class LuaBehaviour
{
    /// <summary>The warning of <see cref="GetAlpha"/> for an object without a graphic; the object's name follows.</summary>
    public const string NoGraphicWarning = "There is no graphic on ";

    /// <summary>Sets the text of the object's text label, if the object and the label exist.</summary>
    public void SetText(GameObject? target, string? text)
    {
        if (Find<Text>(target) is { } label)
        {
            label.Value = text ?? "";
        }
    }

    /// <summary>Sets the text of the object's input field, if the object and the field exist; the field's listeners are told.</summary>
    public void SetInputText(GameObject? target, string? text)
    {
        if (Find<InputField>(target) is { } input)
        {
            input.Text = text ?? "";
        }
    }

    /// <summary>Sets the sprite of the object's image; with <paramref name="nativeSize"/>, also gives the image the sprite's own size.</summary>
    public void SetSprite(GameObject? target, Sprite? sprite, bool nativeSize)
    {
        if (Find<Image>(target) is not { } image)
        {
            return;
        }
        image.Sprite = sprite;
        if (nativeSize)
        {
            image.SetNativeSize();
        }
    }

    /// <summary>
    /// Shows the whole of <paramref name="texture"/> on the object's image, as a sprite centred on its
    /// pivot; no texture clears the sprite.
    /// </summary>
    public void SetSprite(GameObject? target, Texture? texture, bool nativeSize)
    {
        if (Find<Image>(target) is null)
        {
            return;
        }
        Sprite? sprite = texture is null
            ? null
            : Sprite.Create(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), Vector4.Zero);
        SetSprite(target, sprite, nativeSize);
    }

    /// <summary>Sets the alpha of the object's graphic colour, keeping red, green and blue.</summary>
    public void SetAlpha(GameObject? target, float alpha)
    {
        if (Find<Graphic>(target) is { } graphic)
        {
            Color color = graphic.Color;
            graphic.Color = new Color(color.R, color.G, color.B, alpha);
        }
    }

    /// <summary>The alpha of the object's graphic colour: 1 without an object, and 1 with a warning when it has no graphic.</summary>
    public float GetAlpha(GameObject? target)
    {
        if (!EngineObject.IsAlive(target))
        {
            return 1f;
        }
        if (target!.FindComponent<Graphic>() is not { } graphic)
        {
            s_logger.Warn(NoGraphicWarning + target.Name);
            return 1f;
        }
        return graphic.Color.A;
    }

    /// <summary>Sets the colour of the object's graphic.</summary>
    public void SetColor(GameObject? target, Color color)
    {
        if (Find<Graphic>(target) is { } graphic)
        {
            graphic.Color = color;
        }
    }

    private static T? Find<T>(GameObject? target) where T : Component =>
        EngineObject.IsAlive(target) ? target!.FindComponent<T>() : null;
}

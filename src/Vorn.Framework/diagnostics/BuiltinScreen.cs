using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.UI.Controls;
using VornEngine.Values;

namespace VornFramework;

/// <summary>
/// Building blocks of the framework's own screens, made in code as templates: overlay canvases laid
/// out for a 1080×1920 phone, panels, labels in the built-in font and buttons with a caption.
/// </summary>
internal static class BuiltinScreen
{
    public static readonly Vector2 ReferenceResolution = new(1080, 1920);

    /// <summary>A template object with a rectangle, under <paramref name="parent"/> when one is given.</summary>
    public static RectTransform Node(string name, Transform? parent = null)
    {
        RectTransform rect = GameObject.CreateTemplate(name).MakeRectTransform();
        if (parent is not null)
        {
            rect.SetParent(parent, keepWorldPosition: false);
        }
        return rect;
    }

    /// <summary>A root template whose canvas draws over everything below <paramref name="sortingOrder"/>.</summary>
    public static GameObject Overlay(string name, int sortingOrder)
    {
        GameObject root = Node(name).GameObject;
        root.AddComponent<Canvas>().SortingOrder = sortingOrder;
        CanvasScaler scaler = root.AddComponent<CanvasScaler>();
        scaler.ReferenceResolution = ReferenceResolution;
        scaler.MatchFactor = 0.5f;
        return root;
    }

    /// <summary>A full-screen child that keeps what it holds out of the notch and the home bar.</summary>
    public static RectTransform SafePanel(Transform parent)
    {
        RectTransform safe = Node("Safe", parent);
        Stretch(safe, Vector2.Zero, Vector2.One);
        safe.GameObject.AddComponent<ScreenSafeArea>();
        return safe;
    }

    /// <summary>Spans the part of the parent between the anchors, inset by the offsets.</summary>
    public static void Stretch(RectTransform rect, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin = default, Vector2 offsetMax = default)
    {
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.OffsetMin = offsetMin;
        rect.OffsetMax = offsetMax;
    }

    /// <summary>A fixed size at an anchor point of the parent, placed by its own pivot.</summary>
    public static void Place(RectTransform rect, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        rect.AnchorMin = anchor;
        rect.AnchorMax = anchor;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
    }

    /// <summary>The parent's full width along its top edge, <paramref name="height"/> tall, growing downwards.</summary>
    public static void TopStrip(RectTransform rect, float height)
    {
        rect.AnchorMin = new Vector2(0, 1);
        rect.AnchorMax = Vector2.One;
        rect.Pivot = new Vector2(0.5f, 1);
        rect.SizeDelta = new Vector2(0, height);
        rect.AnchoredPosition = Vector2.Zero;
    }

    public static Image Fill(RectTransform rect, Color color, bool raycastTarget)
    {
        Image image = rect.GameObject.AddComponent<Image>();
        image.Color = color;
        image.RaycastTarget = raycastTarget;
        return image;
    }

    public static Text Label(RectTransform rect, int fontSize, TextAnchor alignment, Color color, string value = "")
    {
        Text text = rect.GameObject.AddComponent<Text>();
        text.Font = BuiltinFont.Font;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Color = color;
        text.RaycastTarget = false;
        text.Value = value;
        return text;
    }

    /// <summary>A button of one colour with a centred caption; its listeners are added to the copy, not the template.</summary>
    public static Button Button(string name, Transform parent, string caption, Color color)
    {
        RectTransform rect = Node(name, parent);
        Image back = Fill(rect, color, raycastTarget: true);
        Button button = rect.GameObject.AddComponent<Button>();
        button.TargetGraphic = back;
        RectTransform captionRect = Node("Caption", rect);
        Stretch(captionRect, Vector2.Zero, Vector2.One);
        Label(captionRect, 34, TextAnchor.MiddleCenter, Color.White, caption);
        return button;
    }
}

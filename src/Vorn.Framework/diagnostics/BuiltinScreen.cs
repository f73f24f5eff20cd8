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

    /// <summary>
    /// A modal box over a shade that keeps touches from the game: a light panel of the given height
    /// in the middle of the screen with a bold title and a message under it. The caller adds its
    /// component to the root and its buttons, along the box's bottom edge, to the box.
    /// </summary>
    public static GameObject ModalBox(string name, float height, out RectTransform box, out Text title, out Text message)
    {
        GameObject root = Overlay(name, DiagnosticTemplates.AlertSortingOrder);

        RectTransform shade = Node("Shade", root.Transform);
        Stretch(shade, Vector2.Zero, Vector2.One);
        Fill(shade, new Color(0, 0, 0, 0.55f), raycastTarget: true);

        box = Node("Box", root.Transform);
        Place(box, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(880, height));
        Fill(box, new Color(0.96f, 0.96f, 0.98f), raycastTarget: true);

        RectTransform titleRect = Node("Title", box);
        Stretch(titleRect, new Vector2(0, 1), Vector2.One, new Vector2(40, -130), new Vector2(-40, -30));
        title = Label(titleRect, 46, TextAnchor.MiddleCenter, new Color(0.08f, 0.08f, 0.12f));
        title.FontStyle = FontStyle.Bold;

        RectTransform messageRect = Node("Message", box);
        Stretch(messageRect, Vector2.Zero, Vector2.One, new Vector2(48, 160), new Vector2(-48, -150));
        message = Label(messageRect, 34, TextAnchor.UpperCenter, new Color(0.2f, 0.2f, 0.26f));
        return root;
    }

    /// <summary>Places a button of a modal box along its bottom edge, <paramref name="x"/> from the centre.</summary>
    public static void PlaceAtBottom(Button button, float x) =>
        Place((RectTransform)button.Transform, new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(x, 36), new Vector2(320, 100));
}

using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.SceneGraph;
using VornEngine.UI;

namespace VornFramework;

public static partial class Utility
{
    /// <summary>
    /// Gives the object a canvas of its own (added when missing) that draws over its parent canvases
    /// at <paramref name="sortingOrder"/>.
    /// </summary>
    /// <remarks>
    /// Every canvas of this engine takes pointer hits for its own graphics, so the canvas made here
    /// already stops the pointer at its graphics; <paramref name="blockRaycaster"/> asks for exactly
    /// that and needs no further component.
    /// </remarks>
    public static void SetOverrideSorting(GameObject? go, bool blockRaycaster, int sortingOrder)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        Canvas canvas = go!.FindComponent<Canvas>() ?? go.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        canvas.SortingOrder = sortingOrder;
    }

    /// <summary>Removes the object's own canvas, so that it draws with its parent canvas again.</summary>
    public static void ResetOverrideSorting(GameObject? go)
    {
        if (EngineObject.IsAlive(go) && go!.FindComponent<Canvas>() is { } canvas)
        {
            EngineObject.Destroy(canvas);
        }
    }

    /// <summary>The object's canvas group, added when missing; null for an object that is gone.</summary>
    public static CanvasGroup? GetOrAddCanvasGroup(GameObject? go) =>
        !EngineObject.IsAlive(go) ? null : go!.FindComponent<CanvasGroup>() ?? go.AddComponent<CanvasGroup>();

    /// <summary>Lays out everything below <paramref name="root"/> now instead of at the end of the frame.</summary>
    public static void ForceRebuildLayoutImmediate(RectTransform? root)
    {
        if (EngineObject.IsAlive(root))
        {
            Layout.RebuildNow(root!);
        }
    }

    /// <summary>
    /// A screen point (pixels, y up) in the rectangle's local coordinates. A canvas drawn by a camera
    /// into a picture of another size sees the point scaled to that picture.
    /// </summary>
    public static Vector2 ScreenPointToLocalPoint(RectTransform rect, Vector2 screenPoint, Camera? camera)
    {
        ArgumentNullException.ThrowIfNull(rect);
        rect.ScreenPointToLocal(InCameraPixels(screenPoint, camera), out Vector2 local);
        return local;
    }

    /// <summary>The same screen point in each rectangle's local coordinates, in order.</summary>
    public static Vector2[] ScreenPointToLocalPoints(Vector2 screenPoint, Camera? camera, RectTransform[] rects)
    {
        ArgumentNullException.ThrowIfNull(rects);
        var points = new Vector2[rects.Length];
        for (int i = 0; i < rects.Length; i++)
        {
            points[i] = ScreenPointToLocalPoint(rects[i], screenPoint, camera);
        }
        return points;
    }

    /// <summary>A new script table holding the four world corners of the object's rectangle under 1 to 4: bottom left, top left, top right, bottom right.</summary>
    /// <exception cref="ArgumentException">The object has no layout rectangle.</exception>
    public static LuaTable GetWorldCorners(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.Transform is not RectTransform rect)
        {
            throw new ArgumentException($"\"{go.Name}\" has no layout rectangle to take corners from", nameof(go));
        }
        LuaManager manager = LuaManager.Instance ?? throw new InvalidOperationException("the Lua manager does not exist yet");
        Vector3[] corners = rect.GetWorldCorners();
        LuaTable table = manager.NewTable();
        for (int i = 0; i < corners.Length; i++)
        {
            table[i + 1] = corners[i];
        }
        return table;
    }

    /// <summary>The width the object's text would need for <paramref name="content"/> on one line, in canvas units; 0 without a text.</summary>
    public static float GetTextPreferredWidth(GameObject? go, string content) =>
        GetTextPreferredWidth(EngineObject.IsAlive(go) ? go!.FindComponent<Text>() : null, content);

    /// <summary>The width the text would need for <paramref name="content"/> on one line, in canvas units; 0 without a text.</summary>
    public static float GetTextPreferredWidth(Text? text, string content) =>
        EngineObject.IsAlive(text) ? text!.GetPreferredWidth(content ?? "") : 0;

    /// <summary>Sets the alignment of the object's text, numbered as the nine anchors from upper left (0) to lower right (8).</summary>
    public static void SetTextAlignment(GameObject? go, int alignment)
    {
        if (!Enum.IsDefined((TextAnchor)alignment))
        {
            throw new ArgumentOutOfRangeException(nameof(alignment), alignment, "a text alignment is 0 (upper left) to 8 (lower right)");
        }
        if (EngineObject.IsAlive(go) && go!.FindComponent<Text>() is { } text)
        {
            text.Alignment = (TextAnchor)alignment;
        }
    }

    /// <summary>Sets the text, markup included, of the object's text label.</summary>
    public static void SetRichLabelText(GameObject? go, string text)
    {
        if (EngineObject.IsAlive(go) && go!.FindComponent<Text>() is { } label)
        {
            label.Value = text ?? "";
        }
    }

    /// <summary>Draws the object's image with <paramref name="material"/> (null: the default).</summary>
    public static void SetMaterial(GameObject? go, Material? material)
    {
        if (EngineObject.IsAlive(go) && go!.FindComponent<Image>() is { } image)
        {
            image.Material = material;
        }
    }

    /// <summary>Gives the object the click sound (once), or takes it away.</summary>
    public static void DealClickAudio(GameObject? go, bool add)
    {
        if (!EngineObject.IsAlive(go))
        {
            return;
        }
        ClickAudio? audio = go!.FindComponent<ClickAudio>();
        if (add && audio is null)
        {
            go.AddComponent<ClickAudio>();
        }
        else if (!add && audio is not null)
        {
            EngineObject.Destroy(audio);
        }
    }

    /// <summary>
    /// Enables or disables the first component of the object whose type is named <paramref name="name"/>
    /// (the short name, or the full name with its namespace); the object's transform cannot be disabled.
    /// </summary>
    public static void SetBehaviourEnabled(GameObject? go, string name, bool enabled)
    {
        if (!EngineObject.IsAlive(go) || string.IsNullOrEmpty(name))
        {
            return;
        }
        foreach (Component component in go!.Components)
        {
            Type type = component.GetType();
            if (component is not Transform && (type.Name == name || type.FullName == name))
            {
                component.Enabled = enabled;
                return;
            }
        }
    }

    /// <summary>
    /// The names of the object and its ancestors from the root down, joined with "/"; with
    /// <paramref name="editorOnly"/> outside the editor, only the object's own name.
    /// </summary>
    public static string GetTransformPath(Transform transform, bool editorOnly)
    {
        ArgumentNullException.ThrowIfNull(transform);
        if (editorOnly && !AppInfo.IsEditor)
        {
            return transform.GameObject.Name;
        }
        var names = new List<string>();
        for (Transform? t = transform; t is not null; t = t.Parent)
        {
            names.Add(t.GameObject.Name);
        }
        names.Reverse();
        return string.Join('/', names);
    }

    private static Vector2 InCameraPixels(Vector2 screenPoint, Camera? camera)
    {
        if (!EngineObject.IsAlive(camera) || !EngineObject.IsAlive(camera!.TargetTexture) || DeviceScreen.Width <= 0 || DeviceScreen.Height <= 0)
        {
            return screenPoint;
        }
        Vector2 picture = camera.PixelSize;
        return screenPoint * picture / new Vector2(DeviceScreen.Width, DeviceScreen.Height);
    }
}

using System.Numerics;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornEngine.UI.Controls;

/// <summary>
/// The caret and the selection of a focused input field, drawn over its text: a thin bar at the
/// caret while it blinks on, or a translucent band over the selected characters. It lives on a
/// child of the text that covers the text's rectangle, made when the field takes focus.
/// </summary>
internal sealed class InputCaret : Graphic
{
    public InputField? Field { get; set; }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        RaycastTarget = false;
    }

    protected override void BuildMesh(MeshBuilder mesh)
    {
        if (Field is not { IsFocused: true } field)
        {
            return;
        }
        Rect r = RectTransform.Rect;
        (float bottom, float top) = field.CaretSpan(r);
        int caret = field.CaretPosition;
        int anchor = field.SelectionAnchorPosition;
        if (caret != anchor)
        {
            float from = field.CaretX(Math.Min(caret, anchor), r);
            float to = field.CaretX(Math.Max(caret, anchor), r);
            mesh.AddQuad(new Vector2(from, bottom), new Vector2(to, top), Vector2.Zero, Vector2.One, (Color32)field.SelectionColor);
        }
        else if (field.CaretVisible)
        {
            float x = field.CaretX(caret, r);
            float half = field.CaretWidth / 2f;
            mesh.AddQuad(new Vector2(x - half, bottom), new Vector2(x + half, top), Vector2.Zero, Vector2.One, (Color32)field.CaretColor);
        }
    }
}

/*
 * Checks that a JSON template can build a whole UI tree that lays itself out and draws. The
 * template is read into an object, the scene's own canvas is destroyed, and a clone of the
 * template is stepped for one frame. Field values, the text mesh, the layout result and rendered
 * pixels are then compared with numbers worked out from the JSON.
 */
using System.Text;
using VornEngine.Content;
using VornEngine.SceneGraph;
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Tests.UI;

public class UiTemplateTests
{
    [Fact]
    public void ATemplateCarriesACanvasWithImagesTextsAndLayoutsAndItsCloneDraws()
    {
        using var ui = new UiScene(200, 100);
        const string json = """
            {
              "name": "Panel",
              "components": [
                { "type": "VornEngine.UI.Canvas", "fields": { "_sortingOrder": 3 } },
                { "type": "VornEngine.UI.CanvasScaler", "fields": { "_referenceResolution": [400, 200], "_matchFactor": 0 } }
              ],
              "children": [
                { "name": "Background", "components": [
                    { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [1, 1], "_sizeDelta": [0, 0] } },
                    { "type": "VornEngine.UI.Image", "fields": { "_color": [0, 0, 1] } } ] },
                { "name": "List", "components": [
                    { "type": "VornEngine.SceneGraph.RectTransform", "fields": { "_anchorMin": [0, 0], "_anchorMax": [0, 0], "_pivot": [0, 0], "_sizeDelta": [200, 120] } },
                    { "type": "VornEngine.UI.VerticalLayoutGroup", "fields": { "_padding": { "Left": 10, "Right": 10, "Top": 10, "Bottom": 10 }, "_childForceExpandHeight": false } } ],
                  "children": [
                    { "name": "Title", "components": [
                        { "type": "VornEngine.UI.Text", "fields": { "_text": "<b>Hello</b>", "_fontSize": 30, "_font": { "asset": { "bundle": "fonts", "name": "DejaVuSans" } }, "_color": [1, 1, 1, 1] } },
                        { "type": "VornEngine.UI.LayoutElement", "fields": { "_preferredHeight": 40 } } ] }
                  ] }
              ]
            }
            """;
        // The resolver ignores the bundle and name it is asked for, so the font reference in the
        // JSON resolves without a bundle being loaded.
        GameObject template = TemplateReader.Read("Panel", Encoding.UTF8.GetBytes(json), (bundle, name, type) => UiScene.DemoFont);
        // With the scene's own canvas gone, the pixels read below can come from the clone's canvas
        // alone.
        EngineObject.DestroyNow(ui.Canvas.GameObject);

        GameObject panel = EngineObject.Clone(template);
        ui.Step();

        var canvas = panel.FindComponent<Canvas>()!;
        Assert.Equal(3, canvas.SortingOrder);
        // Match factor 0 scales by width: a 200 pixel screen over a reference width of 400 gives
        // 0.5.
        Assert.Equal(0.5f, canvas.ScaleFactor);
        var title = panel.Transform.Find("List/Title")!.GameObject.FindComponent<Text>()!;
        // Tag characters count too: 12 characters with 4 vertices each make 48.
        Assert.Equal("<b>Hello</b>".Length * 4, title.Mesh.VertexCount);
        // The list is 200 units wide and loses 10 of padding on each side, leaving 180.
        Assert.Equal(180f, title.RectTransform.Rect.Width);
        // At scale 0.5 the list is 100 pixels wide, so x = 150 lies beside it and shows the
        // stretched background.
        Assert.Equal(new Color32(0, 0, 255, 255), ui.Pixel(150, 90));
        Assert.Equal(new Color32(0, 0, 255, 255), ui.Pixel(2, 2));
    }
}

/*
 * Drives the UI bindings from Lua and checks both sides of them: what a script reads back, and the
 * engine objects and pixels it produced. The tests share one script, Screen, which leaves its
 * objects in Lua globals so that later chunks in the same scene can reach them by name. A case
 * runs Screen first, then steps a frame where layout or drawing must have happened, then evaluates
 * its own snippet. Row values can be traced back to the numbers assigned in Screen, so changing a
 * size or a name there means revisiting the rows.
 */
using VornEngine.UI;
using VornEngine.Values;

namespace VornEngine.Lua.Tests.EngineRegistrations;

public sealed class UIScreenLuaTests : IDisposable
{
    // A canvas scaled 2× (reference 100×50 on the 200×100 screen) holding a half-filled red image at
    // canvas (10, 5) size 20×10 and, clear of it, an outlined label that fits its text, a texture
    // image, a button with a caption and a masked panel with a vertical layout of two 10-high rows.
    private const string Screen = """
        local GameObject, E = VornEngine.GameObject, VornEngine
        local function child(name, parent)
          local go = GameObject.New(name)
          local rect = go:AddComponent(typeof(E.RectTransform))
          rect:SetParent(parent, false)
          rect.anchorMin, rect.anchorMax, rect.pivot = Vector2.zero, Vector2.zero, Vector2.zero
          return go, rect
        end

        root = GameObject.New('Screen')
        canvas = root:AddComponent(typeof(E.Canvas))
        canvas.sortingOrder = 3
        scaler = root:AddComponent(typeof(E.CanvasScaler))
        scaler.rule = E.ScaleRule.FitReference
        scaler.referenceResolution = Vector2.New(100, 50)

        local icon, iconRect = child('Icon', root.transform)
        image = icon:AddComponent(typeof(E.Image))
        image.sprite = whiteSprite
        image.color = Color.New(1, 0, 0, 1)
        iconRect.anchoredPosition, iconRect.sizeDelta = Vector2.New(10, 5), Vector2.New(20, 10)
        image.type = E.ImageType.Filled
        image.fillMethod = E.FillMethod.Horizontal
        image.fillAmount = 0.5

        local labelRect
        labelObject, labelRect = child('Label', root.transform)
        labelRect.anchoredPosition, labelRect.sizeDelta = Vector2.New(50, 30), Vector2.New(40, 15)
        label = labelObject:AddComponent(typeof(E.Text))
        label.font, label.fontSize, label.text = demoFont, 12, '<b>Vorn</b>'
        label.alignment = E.TextAnchor.MiddleCenter
        label.color = Color.New(0, 1, 0, 1)
        outline = labelObject:AddComponent(typeof(E.Outline))
        outline.effectDistance = Vector2.New(1, -1)
        fitter = labelObject:AddComponent(typeof(E.SizeFitter))
        fitter.horizontalFit = E.FitMode.PreferredSize

        local picture, pictureRect = child('Picture', root.transform)
        pictureRect.anchoredPosition, pictureRect.sizeDelta = Vector2.New(80, 30), Vector2.New(10, 10)
        textureImage = picture:AddComponent(typeof(E.TextureImage))
        textureImage.uvRect = Rect.New(0, 0, 0.5, 1)

        local panel
        panel, panelRect = child('Panel', root.transform)
        panelRect.anchoredPosition, panelRect.sizeDelta = Vector2.New(50, 0), Vector2.New(20, 25)
        mask = panel:AddComponent(typeof(E.Mask))
        mask.showMaskGraphic = false
        group = panel:AddComponent(typeof(E.VerticalLayoutGroup))
        group.paddingTop, group.spacing = 3, 2
        panelGroup = panel:AddComponent(typeof(E.CanvasGroup))
        panelGroup.alpha = 0.5
        local buttonObject, buttonRect = child('Login', root.transform)
        buttonRect.anchoredPosition, buttonRect.sizeDelta = Vector2.New(75, 0), Vector2.New(20, 10)
        buttonImage = buttonObject:AddComponent(typeof(E.Image))
        button = buttonObject:AddComponent(typeof(E.Button))
        button.targetGraphic = buttonImage
        buttonLabel = child('Caption', buttonRect):AddComponent(typeof(E.Text))
        buttonLabel.font, buttonLabel.text = demoFont, 'Log in'

        for i = 1, 2 do
          local row = child('Row' .. i, panelRect)
          row:AddComponent(typeof(E.LayoutElement)).preferredHeight = 10
        end
        """;

    /// <summary>
    /// xUnit constructs the class anew for each case, so a row that changes the scaler or raises an
    /// error cannot affect the next one.
    /// </summary>
    private readonly UILuaScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Rows are Lua expressions over the globals Screen leaves behind. Numbers reach C# as doubles,
    /// hence 3.0 for a sorting order of 3. In the form `check and value` a failed check yields
    /// false, which cannot equal the expected number. The preferred height of 25 is top padding 3 +
    /// row 10 + spacing 2 + row 10, and the canvas scale of 2 is 200 / 100 in width and 100 / 50 in
    /// height.
    /// </summary>
    [Theory]
    [InlineData("canvas.sortingOrder", 3.0)]
    [InlineData("canvas.scaleFactor", 2.0)]
    [InlineData("scaler.referenceResolution.x", 100.0)]
    [InlineData("canvas.isRootCanvas and image.canvas == canvas and canvas.rootCanvas == canvas", true)]
    [InlineData("image.rectTransform.rect.width", 20.0)]
    [InlineData("image.rectTransform.anchoredPosition.y", 5.0)]
    [InlineData("#image.rectTransform:GetWorldCorners()", 4.0)]
    [InlineData("image.type == VornEngine.ImageType.Filled and image.fillMethod == VornEngine.FillMethod.Horizontal", true)]
    [InlineData("image.fillAmount", 0.5)]
    [InlineData("near(image.color, Color.red) and image.sprite == whiteSprite", true)]
    [InlineData("label.text", "<b>Vorn</b>")]
    [InlineData("label.font == demoFont and label.fontSize == 12", true)]
    [InlineData("label.alignment == VornEngine.TextAnchor.MiddleCenter and label.fontStyle == VornEngine.FontStyle.Normal", true)]
    [InlineData("label.preferredWidth > 0 and label.rectTransform.sizeDelta.x == label.preferredWidth", true)]
    [InlineData("labelObject:FindComponent(typeof(VornEngine.Graphic)) == label", true)]
    [InlineData("outline.graphic == label and outline.effectDistance.y", -1.0)]
    [InlineData("textureImage.uvRect.width", 0.5)]
    [InlineData("mask.showMaskGraphic", false)]
    [InlineData("group.paddingTop + group.spacing", 5.0)]
    [InlineData("VornEngine.Layout.GetPreferredHeight(panelRect)", 25.0)]
    [InlineData("panelGroup.alpha", 0.5)]
    [InlineData("button.targetGraphic == buttonImage and button.interactable and button:IsInteractable()", true)]
    [InlineData("button.transition == VornEngine.Transition.ColorTint and button.onClick.listenerCount", 0.0)]
    [InlineData("buttonLabel.text == 'Log in' and buttonLabel.transform.parent.gameObject:FindComponent(typeof(VornEngine.Selectable)) == button", true)]
    public void AScriptBuildsAScreenAndReadsBackWhatItSet(string expression, object expected)
    {
        _scene.Run(Screen);
        // One frame has to pass before reading: the label's width is compared with its preferred
        // width, which the script itself never assigns. Screen sets it to 40 and leaves the fitter
        // to replace it.
        _scene.Step();

        // The expression runs as a separate chunk, so it sees the globals of Screen but none of
        // its locals, such as iconRect or labelRect.
        Assert.Equal(expected, _scene.Run("return " + expression)[0]);
    }

    // A 100×100 reference on the 200×100 screen: matching the width scales by 2, the height by 1.
    [Theory]
    [InlineData("scaler.referenceResolution = Vector2.New(100, 100)", 2.0)]
    [InlineData("scaler.referenceResolution = Vector2.New(100, 100) scaler.matchFactor = 1", 1.0)]
    [InlineData("scaler.referenceResolution = Vector2.New(100, 100) scaler.matchFactor = 0.5", 1.4142135)]
    [InlineData("scaler.referenceResolution = Vector2.New(100, 100) scaler.matchFactor = 7 assert(scaler.matchFactor == 1)", 1.0)]
    [InlineData("scaler.rule = VornEngine.ScaleRule.FixedFactor scaler.scaleFactor = 3", 3.0)]
    [InlineData("scaler.scaleFactor = 3", 2.0)]
    public void TheScalerRuleAndMatchFactorSetTheScaleEveryGraphicIsDrawnAt(string code, double scale)
    {
        // Screen leaves the rule at FitReference with a 100×50 reference. The last row therefore
        // stays at 2: a scaleFactor of 3 has no effect until the rule is FixedFactor, as the row
        // before it shows.
        _scene.Run(Screen);

        // Setting and reading share one chunk with no frame between them, so the new scale has to
        // be visible at once. The image's world scale is read too, because a canvas could report a
        // factor that its children do not follow.
        object?[] r = _scene.Run(code + " return canvas.scaleFactor, image.transform.worldScale.x");

        // Compared to five decimals, since a match factor of 0.5 gives the geometric mean of 2 and
        // 1, the square root of 2, which the row holds only as 1.4142135. A match factor of 7 is
        // clamped to 1 and so gives the height's scale.
        Assert.Equal(scale, (double)r[0]!, 5);
        Assert.Equal(scale, (double)r[1]!, 5);
    }

    /// <summary>
    /// Checks the far side of the bindings: the values handed back by the script are the engine's
    /// own component types, with the properties set from Lua, and the renderer draws them.
    /// </summary>
    [Fact]
    public void WhatTheScriptBuiltIsTheEngineSceneThatIsDrawn()
    {
        // The line break keeps the final `end` of Screen and `return` apart; joined directly they
        // would read as a single identifier.
        object?[] r = _scene.Run(Screen + "\nreturn canvas, image, label");
        // The pixels below are read from a drawn frame, so the step has to come before them.
        _scene.Step();

        Canvas canvas = Assert.IsType<Canvas>(r[0]);
        Image image = Assert.IsType<Image>(r[1]);
        Text label = Assert.IsType<Text>(r[2]);
        Assert.Equal(3, canvas.SortingOrder);
        Assert.Equal(ImageType.Filled, image.ImageType);
        // Same instance, not an equal one: the font crosses into Lua and back without being
        // replaced by another object.
        Assert.Same(UILuaScene.DemoFont, label.Font);
        // The markup stays in the stored string; bold is not stripped on assignment.
        Assert.Equal("<b>Vorn</b>", label.Value);
        // The image covers screen x 20..60, y 10..30; filled to half from the left, it draws 20..40.
        Color32 red = new(255, 0, 0, 255);
        Assert.Equal(red, _scene.Pixel(30, 20));
        // x 50 lies inside the image's rectangle but past the fill edge at 40, so this fails if
        // fillAmount is ignored. The next check, at y 35, lies beyond the rectangle's upper bound
        // of 30.
        Assert.NotEqual(red, _scene.Pixel(50, 20));
        Assert.NotEqual(red, _scene.Pixel(30, 35));
    }

    /// <summary>
    /// Messages name the type that declares the member, so setting label.color reports
    /// VornEngine.Graphic.color. Elements of a table argument are counted from 1 as in Lua: in {
    /// 'a', {} } the offender is element 2. A nil listener and a listener of the wrong type give
    /// different messages, and both wordings are pinned here.
    /// </summary>
    [Theory]
    [InlineData("image.type = 'Filled'", "bad argument #1 to 'VornEngine.Image.type' (number expected, got string)")]
    [InlineData("label.color = 5", "bad argument #1 to 'VornEngine.Graphic.color' (Color expected, got number)")]
    [InlineData("canvas.scaleFactor = 0", "a canvas scale factor is a positive number")]
    [InlineData("image.rectTransform.rect = Rect.New(0, 0, 1, 1)", "the member 'rect' of VornEngine.RectTransform is read-only")]
    [InlineData("VornEngine.Layout.RebuildNow(nil)", "bad argument #1 to 'VornEngine.Layout.RebuildNow' (VornEngine.RectTransform expected, got nil)")]
    [InlineData("button.onClick:AddListener(nil)", "bad argument #1 to 'VornEngine.UIEvent.AddListener' (function expected, got nil)")]
    [InlineData("button.onClick:AddListener(5)", "invalid arguments to method: VornEngine.UIEvent.AddListener")]
    [InlineData("local d = button.gameObject:AddComponent(typeof(VornEngine.Dropdown)) d:AddOptions({ 'a', {} })",
        "bad argument #1 to 'VornEngine.Dropdown.AddOptions' (table of string or VornEngine.DropdownOption (element 2) expected, got table)")]
    [InlineData("VornEngine.ImageType.Filled = 7", "the member 'Filled' of VornEngine.ImageType is read-only")]
    public void WrongUsesOfTheUiAreLuaErrorsNamingWhatWasExpected(string code, string message)
    {
        // No frame is stepped, because these errors come from the assignment or the call itself.
        _scene.Run(Screen);

        // Only a part of the error is matched, which leaves room for a script position or other
        // text around it.
        Assert.Contains(message, _scene.ErrorOf(code));
    }
}

/*
 * Drives LuaBehaviour from Lua scripts and checks the outcome from both sides: through Lua
 * expressions, and through the C# component, its listener table and the captured log. Each test
 * builds its objects as Lua globals in one Run call and goes on using them in later calls, so the
 * calls within a test depend on their order. Covered are activation callbacks, the lifetime of
 * event listeners and their function handles, the view shortcuts, and the hooks into real UI
 * controls.
 */
using System.Numerics;
using VornEngine.Content;
using VornEngine.Lua;
using VornEngine.SceneGraph;
using VornEngine.Values;

namespace VornFramework.Tests;

public sealed class LuaBehaviourTests : IDisposable
{
    private readonly EngineHarness _h = new();
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public LuaBehaviourTests()
    {
        // The classes have to be registered before a script can name VornEngine or VornFramework
        // types.
        _binder = new LuaBinder(_lua);
        _binder.Register(LuaRegistrations.Classes);
    }

    /// <summary>
    /// Closes the Lua state while the engine is still up, the reverse of the order in which the
    /// fields create them.
    /// </summary>
    public void Dispose()
    {
        _lua.Close();
        _h.Dispose();
    }

    /// <summary>
    /// Wraps the code in a global function, replaced on each call, and returns its first result, or
    /// null when the code returns nothing. Names assigned without "local" become globals and so
    /// survive into the next Run; Lua numbers come back as double, which is why the tests expect
    /// 1.0 and not 1.
    /// </summary>
    private object? Run(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe").FirstOrDefault();
    }

    [Fact]
    public void ActivationChangesReachTheScriptAndAFailingCallbackIsOnlyLogged()
    {
        Run("""
            changes = {}
            view = VornEngine.GameObject.New("view")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            behaviour:RegOnActiveChanged(function(active) changes[#changes + 1] = tostring(active) end)
            view:SetActive(false)
            view:SetActive(true)
            """);

        // A new object starts active, so switching it off and on gives exactly these two changes
        // in this order.
        Assert.Equal("false,true", Run("return table.concat(changes, ',')"));

        Run("behaviour:RegOnActiveChanged(function() error('view script broke') end) view:SetActive(false)");
        Assert.Contains(_h.Log, e => e.StartsWith("Error:") && e.Contains("[LuaBehaviour]") && e.Contains("view script broke"));
        // The object is inactive although its callback threw, so a script error doesn't undo or
        // stop the change.
        Assert.Equal(false, Run("return view.activeSelf"));
    }

    [Fact]
    public void ASecondListenerForTheSameEventAndObjectReplacesTheFunctionAndDestroyReleasesAll()
    {
        Run("""
            view = VornEngine.GameObject.New("view")
            button = VornEngine.GameObject.New("button")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            behaviour:AddEngineEventListener("Button.onClick", button, function() end)
            """);
        LuaBehaviour behaviour = Global<LuaBehaviour>("behaviour");
        LuaEngineEventListener listener = behaviour.EngineEventListeners["Button.onClick"].Values.Single();
        // Held here because the listener object is reused: after the replacement its Function
        // property refers to the new handle, and the old one could no longer be checked.
        LuaFunction replaced = listener.Function!;

        // The first call replaces the function and the second adds another event type. The last
        // two, with an empty type and a nil object, must leave the table as it is, so two event
        // types remain.
        Run("""
            behaviour:AddEngineEventListener("Button.onClick", button, function() end)
            behaviour:AddEngineEventListener("Toggle.onValueChanged", button, function() end)
            behaviour:AddEngineEventListener("", button, function() end)
            behaviour:AddEngineEventListener("Button.onClick", nil, function() end)
            """);

        Assert.Same(listener, behaviour.EngineEventListeners["Button.onClick"].Values.Single());
        Assert.False(replaced.IsAlive);
        Assert.True(listener.Function!.IsAlive);
        Assert.Equal(2, behaviour.EngineEventListeners.Count);

        Run("behaviour:RemoveEngineEventListener('Toggle.onValueChanged', button)");
        // Removing the last listener empties the inner table but keeps its key; otherwise this
        // lookup would throw.
        Assert.Empty(behaviour.EngineEventListeners["Toggle.onValueChanged"]);

        // Taken before the destroy, so that the release of the handle can still be seen
        // afterwards.
        LuaFunction kept = listener.Function!;
        EngineObject.DestroyNow(behaviour.GameObject);
        Assert.True(listener.IsDestroyed);
        Assert.False(kept.IsAlive);
        Assert.Empty(behaviour.EngineEventListeners);
    }

    // view (LuaBehaviour) with icon (a red Image), label (a Text), field (an InputField) and bare (nothing) beside it;
    // sprite is 4×4 pixels, texture 8×2.
    private void BuildView()
    {
        Run("""
            view = VornEngine.GameObject.New("view")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            icon, label, bare = VornEngine.GameObject.New("icon"), VornEngine.GameObject.New("label"), VornEngine.GameObject.New("bare")
            image = icon:AddComponent(typeof(VornEngine.Image))
            image.color = { r = 1, g = 0, b = 0, a = 1 }
            text = label:AddComponent(typeof(VornEngine.Text))
            field = VornEngine.GameObject.New("field")
            input = field:AddComponent(typeof(VornEngine.InputField))
            """);
        var texture = new Texture(8, 2) { Name = "wide" };
        Sprite sprite = Sprite.Create("small", new Texture(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), Vector4.Zero);
        // Sprite and texture are C# objects, so they enter Lua as arguments of a small function
        // that stores them in globals. Disposing the function handle afterwards doesn't affect
        // those globals.
        _lua.DoString("function __set(...) sprite, texture = ... end");
        using LuaFunction set = _binder.GetFunction("__set")!;
        set.Call(sprite, texture);
    }

    /// <summary>
    /// Each row gives an action, a Lua expression to check and its expected value. A chain of "and"
    /// yields its last operand if all before it hold, and false otherwise: in the first SetSprite
    /// row 100 comes back only if the sprite was set too. A true third argument resizes the image
    /// to the pixel size, 4 for the sprite and a height of 2 for the texture; false leaves the
    /// width at 100.
    /// </summary>
    [Theory]
    [InlineData("behaviour:SetText(label, 'hello')", "text.text", "hello")]
    [InlineData("behaviour:SetText(bare, 'hello') behaviour:SetText(nil, 'hello')", "text.text", "")]
    [InlineData("behaviour:SetInputText(field, 'typed')", "input.text", "typed")]
    [InlineData("behaviour:SetInputText(bare, 'typed') behaviour:SetInputText(nil, 'typed') behaviour:SetInputText(label, 'typed')", "input.text .. text.text", "")]
    [InlineData("behaviour:SetSprite(icon, sprite, false)", "image.sprite == sprite and image.rectTransform.sizeDelta.x", 100.0)]
    [InlineData("behaviour:SetSprite(icon, sprite, true)", "image.rectTransform.sizeDelta.x", 4.0)]
    [InlineData("behaviour:SetSprite(icon, texture, true)", "image.sprite.texture == texture and image.sprite.pivot.x == 0.5 and image.sprite.rect.width == 8 and image.rectTransform.sizeDelta.y", 2.0)]
    [InlineData("behaviour:SetSprite(icon, texture, false) behaviour:SetSprite(icon, nil, false)", "image.sprite == nil", true)]
    [InlineData("behaviour:SetSprite(label, sprite, true) behaviour:SetSprite(nil, texture, true)", "label.transform.sizeDelta.x", 100.0)]
    [InlineData("behaviour:SetAlpha(icon, 0.25)", "image.color.r == 1 and image.color.a", 0.25)]
    [InlineData("behaviour:SetAlpha(bare, 0.25) behaviour:SetAlpha(nil, 0.25)", "image.color.a", 1.0)]
    [InlineData("image.color = { r = 1, g = 0, b = 0, a = 0.5 }", "behaviour:GetAlpha(icon)", 0.5)]
    [InlineData("", "behaviour:GetAlpha(nil)", 1.0)]
    [InlineData("behaviour:SetColor(icon, { r = 0, g = 1, b = 0, a = 0.5 })", "image.color.r == 0 and image.color.g == 1 and image.color.a", 0.5)]
    [InlineData("behaviour:SetColor(bare, { r = 0, g = 1, b = 0 })", "image.color.g", 0.0)]
    public void ViewShortcutsChangeTheComponentOfTheObjectGivenAndSkipMissingOnes(string code, string check, object expected)
    {
        BuildView();

        Run(code);

        Assert.Equal(expected, Run("return " + check));
        // Objects that are nil or lack the component are skipped silently, without a log line from
        // LuaBehaviour.
        Assert.DoesNotContain(_h.Log, e => e.Contains("[LuaBehaviour]"));
    }

    [Fact]
    public void TheAlphaOfAnObjectWithoutAGraphicIsOneWithAWarningAndAWrongSpriteIsAnOverloadError()
    {
        BuildView();

        Assert.Equal(1.0, Run("return behaviour:GetAlpha(bare)"));
        // The warning ends with the object's name, which tells a script writer where the graphic
        // is missing.
        Assert.Single(_h.Log, e => e.StartsWith("Warning:") && e.Contains("[LuaBehaviour]") && e.EndsWith(LuaBehaviour.NoGraphicWarning + "bare"));
        // 5 is neither a sprite, a texture nor nil, so no overload fits. pcall turns the error
        // into a second result, and that message is what the test compares.
        Assert.Equal("invalid arguments to method: VornFramework.LuaBehaviour.SetSprite",
            Run("local ok, e = pcall(behaviour.SetSprite, behaviour, icon, 5, false) return e"));
    }

    // control is made on a fresh object beside view; received collects what the listener got
    // ("none" for a call without arguments, x,y for a vector).
    [Theory]
    [InlineData("VornEngine.Button", "Button.onClick", "c.onClick:Invoke()", "none")]
    [InlineData("VornEngine.Toggle", "Toggle.onValueChanged", "c.isOn = true c.isOn = false", "true|false")]
    [InlineData("VornEngine.Slider", "Slider.onValueChanged", "c.value = 0.5", "0.5")]
    [InlineData("VornEngine.ScrollRect", "ScrollRect.onValueChanged", "c.onValueChanged:Invoke({ x = 0.25, y = 1 })", "0.25,1")]
    [InlineData("VornEngine.InputField", "InputField.onValueChanged", "c.text = 'ab' c.onEndEdit:Invoke('ab')", "ab")]
    [InlineData("VornEngine.InputField", "InputField.onEndEdit", "c.text = 'ab' c.onEndEdit:Invoke('done')", "done")]
    [InlineData("VornEngine.Dropdown", "Dropdown.onValueChanged", "c:AddOptions({ 'a', 'b', 'c' }) c.value = 2", "2")]
    [InlineData("VornEngine.Toggle", "Button.onClick", "c.isOn = true", "")]
    [InlineData("VornEngine.Button", "Image.onClick", "c.onClick:Invoke()", "")]
    public void ControlEventsReachTheViewListenerUntilItIsRemoved(string control, string type, string trigger, string received)
    {
        // With two dollar signs only doubled braces are filled in, so single braces stay Lua
        // tables. select('#', ...) counts the arguments, which tells a call without any from one
        // that passes nil; a table is written as x,y, for example 0.25,1, and other values go
        // through tostring.
        Run($$"""
            view = VornEngine.GameObject.New("view")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            c = VornEngine.GameObject.New("control"):AddComponent(typeof({{control}}))
            received = {}
            behaviour:AddEngineEventListener("{{type}}", c.gameObject, function(...)
              local v = ...
              received[#received + 1] = select('#', ...) == 0 and 'none' or type(v) == 'table' and (v.x .. ',' .. v.y) or tostring(v)
            end)
            {{trigger}}
            """);
        Assert.Equal(received, Run("return table.concat(received, '|')"));
        // A listener is stored even if its type doesn't fit the control, such as Button.onClick on
        // a Toggle, but then it isn't hooked and receives nothing.
        Assert.Equal(received != "", Global<LuaBehaviour>("behaviour").EngineEventListeners[type].Values.Single().IsHooked);

        // The listener reads received as a global, so a call that still got through after the
        // removal would land in the fresh table and show up below.
        Run($"behaviour:RemoveEngineEventListener('{type}', c.gameObject) received = {{}} {trigger}");

        Assert.Equal("", Run("return table.concat(received, '|')"));
    }

    [Fact]
    public void AReplacedViewListenerTakesTheEventsThroughTheOneHookAndAFailingOneIsLogged()
    {
        Run("""
            view = VornEngine.GameObject.New("view")
            behaviour = view:AddComponent(typeof(VornFramework.LuaBehaviour))
            button = VornEngine.GameObject.New("button"):AddComponent(typeof(VornEngine.Button))
            clicks = 0
            behaviour:AddEngineEventListener("Button.onClick", button.gameObject, function() error("old view script") end)
            button.onClick:Invoke()
            behaviour:AddEngineEventListener("Button.onClick", button.gameObject, function() clicks = clicks + 1 end)
            button.onClick:Invoke()
            """);

        Assert.Equal(1.0, Run("return clicks"));
        // Replacing the function must not add a second engine listener, or one click would run the
        // script twice.
        Assert.Equal(1.0, Run("return button.onClick.listenerCount"));
        Assert.Single(_h.Log, e => e.StartsWith("Error:") && e.Contains("[LuaFunctionHelper]") && e.Contains("old view script"));

        // Destroying the view has to unhook it from the button, which lives on as a separate
        // object.
        Run("VornEngine.GameObject.DestroyNow(view)");
        Assert.Equal(0.0, Run("return button.onClick.listenerCount"));
    }

    /// <summary>
    /// Fetches a Lua global as a typed C# object by calling a function that returns it; Run would
    /// give a plain object. The function handle is released on return.
    /// </summary>
    private T Global<T>(string name) where T : class
    {
        _lua.DoString($"function __global() return {name} end");
        using LuaFunction get = _binder.GetFunction("__global")!;
        return get.Invoke<T>();
    }
}

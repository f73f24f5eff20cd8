/*
 * Drives UI controls from Lua and checks which listeners run, what they receive and how long they
 * are held. Tests build a screen or a single control by script and attach Lua functions to its
 * events. They then cause the events by queued touches, property changes or Invoke. Touches take
 * effect only when the scene is stepped, so taps go through a helper that also advances frames.
 * Results are read back from Lua globals, returned values or the engine log.
 */
using System.Numerics;

namespace VornEngine.Lua.Tests.EngineRegistrations;

public sealed class UIEventLuaTests : IDisposable
{
    // A 40×20 button with its image at screen (20, 10) and a label; clicks counts the calls of onClicked.
    private const string ButtonScreen = """
        local GameObject, E = VornEngine.GameObject, VornEngine
        root = GameObject.New('Screen')
        root:AddComponent(typeof(E.Canvas))
        buttonObject = GameObject.New('Login')
        local rect = buttonObject:AddComponent(typeof(E.RectTransform))
        rect:SetParent(root.transform, false)
        rect.anchorMin, rect.anchorMax, rect.pivot = Vector2.zero, Vector2.zero, Vector2.zero
        rect.anchoredPosition, rect.sizeDelta = Vector2.New(20, 10), Vector2.New(40, 20)
        buttonImage = buttonObject:AddComponent(typeof(E.Image))
        button = buttonObject:AddComponent(typeof(E.Button))
        button.targetGraphic = buttonImage
        local label = GameObject.New('Label'):AddComponent(typeof(E.Text))
        label.transform:SetParent(rect, false)
        label.raycastTarget = false
        label.font, label.text = demoFont, 'Log in'
        clicks = 0
        function onClicked() clicks = clicks + 1 end
        """;

    /// <summary>
    /// The button covers x 20 to 60 and y 10 to 30, so this is its centre.
    /// </summary>
    private static readonly Vector2 OnButton = new(40, 20);

    private readonly UILuaScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Input only queues the touch; the two frames stepped here let the whole tap be handled before
    /// the caller checks its effect.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _scene.Input.Tap(0, at);
        _scene.Step(2);
    }

    [Fact]
    public void ATapOnTheButtonCallsItsLuaListenerUntilTheSameFunctionIsRemoved()
    {
        _scene.Run(ButtonScreen + "\nbutton.onClick:AddListener(onClicked)");
        _scene.Step();

        Tap(OnButton);
        // This point lies outside the button, so the count must stay at 1.
        Tap(new Vector2(100, 80));
        Assert.Equal([1.0, 1.0], _scene.Run("return clicks, button.onClick.listenerCount"));

        // Removal goes by function identity: onClicked is taken off, and a new function that was
        // never added is ignored without an error.
        _scene.Run("button.onClick:RemoveListener(onClicked) button.onClick:RemoveListener(function() end)");
        Tap(OnButton);
        Assert.Equal([1.0, 0.0], _scene.Run("return clicks, button.onClick.listenerCount"));

        // The listener is attached again so that only interactable = false can explain why the
        // count stays at 1.
        _scene.Run("button.onClick:AddListener(onClicked) button.interactable = false");
        Tap(OnButton);
        Assert.Equal(1.0, _scene.Run("return clicks")[0]);
    }

    [Fact]
    public void AFailingLuaListenerIsLoggedAndTheOtherListenersAndTheFramesGoOn()
    {
        // The failing listener is added first, so onClicked can count only if the event carries on
        // after the error.
        _scene.Run(ButtonScreen + """

            button.onClick:AddListener(function() error('login view broke') end)
            button.onClick:AddListener(onClicked)
            """);
        _scene.Step();

        Tap(OnButton);
        Tap(OnButton);

        Assert.Equal(2.0, _scene.Run("return clicks")[0]);
        string[] failures = [.. _scene.Harness.Log.Where(e => e.StartsWith("Error:") && e.Contains("login view broke"))];
        // One entry for each tap shows that the failing listener stays attached after its first
        // error.
        Assert.Equal(2, failures.Length);
        Assert.Contains("Button.onClick on \"Login\" failed", failures[0]);
        Assert.Contains("stack traceback", failures[0]);
    }

    [Fact]
    public void TheLuaListenersOfADestroyedControlAreLetGoAtTheNextListenerAdded()
    {
        // The table kept has weak values, so it can observe the listener without keeping it alive.
        // The script's own references to the control are cleared, leaving the binding as what
        // still holds the function.
        _scene.Run(ButtonScreen + """

            kept = setmetatable({}, { __mode = "v" })
            local listener = function() clicks = clicks + button.gameObject.layer end
            kept[1] = listener
            button.onClick:AddListener(listener)
            VornEngine.GameObject.Destroy(buttonObject)
            button, buttonObject, buttonImage = nil, nil, nil
            """);
        _scene.Step();

        // The control is destroyed by now, yet the listener survives full collections: destruction
        // alone does not let it go.
        Assert.Equal(false, _scene.Run("collectgarbage() collectgarbage() return kept[1] == nil")[0]);
        // Adding a listener to an unrelated button triggers the release, after which the collector
        // can take the old function. onClicked is a global and so stays alive itself.
        Assert.Equal(true, _scene.Run("""
            VornEngine.GameObject.New('other'):AddComponent(typeof(VornEngine.Button)).onClick:AddListener(onClicked)
            collectgarbage() collectgarbage()
            return kept[1] == nil
            """)[0]);
    }

    // Each control is made on a fresh object; received collects what its listener was given.
    [Theory]
    [InlineData("VornEngine.Toggle", "c.onValueChanged:AddListener(listen) c.isOn = true c.isOn = true c.isOn = false", "true,false")]
    [InlineData("VornEngine.Toggle", "c.onValueChanged:AddListener(listen) c:SetIsOnWithoutNotify(true)", "")]
    [InlineData("VornEngine.Slider", "c.onValueChanged:AddListener(listen) c.value = 0.25 c.normalizedValue = 1", "0.25,1")]
    [InlineData("VornEngine.Slider", "c.wholeNumbers = true c.maxValue = 10 c.onValueChanged:AddListener(listen) c.value = 3.6", "4")]
    [InlineData("VornEngine.Slider", "c.onValueChanged:AddListener(listen) c.onValueChanged:RemoveAllListeners() c.value = 0.5", "")]
    [InlineData("VornEngine.Button", "c.onClick:AddListener(listen) c.onClick:AddListener(listen) c.onClick:RemoveListener(listen) c.onClick:Invoke()", "nil")]
    [InlineData("VornEngine.Dropdown", "c:AddOptions({ 'red', VornEngine.DropdownOption.New('green') }) c.onValueChanged:AddListener(listen) c.value = 1 c:SetValueWithoutNotify(0)", "1")]
    [InlineData("VornEngine.Dropdown", "c:AddOptions({ 'red' }) pcall(c.AddOptions, c, { 'blue', 5 }) received[1] = c.options.Count .. ' ' .. c.options:Get(0).text", "1 red")]
    [InlineData("VornEngine.InputField", "c.onValueChanged:AddListener(listen) c.onEndEdit:AddListener(listen) c.text = 'Vorn' c:SetTextWithoutNotify('x') c.onEndEdit:Invoke(c.text)", "Vorn,x")]
    [InlineData("VornEngine.ScrollRect", "c.onValueChanged:AddListener(listen) c.onValueChanged:Invoke(Vector2.New(0, 1))", "(0.00, 1.00)")]
    [InlineData("VornEngine.InputField", "c.text = 'a1b2' c.onValueChanged:AddListener(listen) c.contentType = VornEngine.InputContentType.IntegerNumber", "12")]
    [InlineData("VornEngine.Toggle", "local g = VornEngine.GameObject.New('group'):AddComponent(typeof(VornEngine.ToggleGroup)) local other = VornEngine.GameObject.New('other'):AddComponent(typeof(VornEngine.Toggle)) other.isOn = true other.group = g c.isOn = true other.onValueChanged:AddListener(listen) c.group = g", "false")]
    public void ControlEventsHandTheirValueToLuaListeners(string control, string code, string received)
    {
        // The doubled dollar sign makes only double braces insert values, so single braces can
        // stay as Lua tables. received is local and captured by listen, so each run collects into
        // a new list.
        object? r = _scene.Run($$"""
            local received = {}
            function listen(v) received[#received + 1] = tostring(v) end
            c = VornEngine.GameObject.New('control'):AddComponent(typeof({{control}}))
            {{code}}
            return table.concat(received, ',')
            """)[0];

        // Setting an unchanged value or using a WithoutNotify setter adds nothing. A whole-number
        // slider turns 3.6 into 4. Adding one function twice and removing it once leaves one call.
        // A list of options with an invalid entry adds none of them, so the count stays 1.
        // Switching to integer content filters "a1b2" to "12" and reports it. A toggle that is on
        // and joins a group turns the other one off.
        Assert.Equal(received, r);
    }

    [Fact]
    public void TheEventSystemIsReachableAndItsPointerDataDescribesThePress()
    {
        _scene.Run(ButtonScreen);
        _scene.Step();
        // The pointer is pressed and not released, so the button is still in its Pressed state
        // when the script looks.
        _scene.Input.PointerDown(3, OnButton);
        _scene.Step();

        object?[] r = _scene.Run("""
            local system = VornEngine.EventSystem.current
            local pointer = system:GetPointer(3)
            return system:IsPointerOverGameObject(3), system:IsPointerOverGameObject(),
              pointer.pointerId, pointer.pressPosition.x, pointer.pointerPress == buttonObject,
              pointer.pressEventCamera, system:RaycastTop(Vector2.New(40, 20)) == buttonImage,
              button.currentState == VornEngine.SelectionState.Pressed
            """);

        // The query without an id is also true, although the only touch has id 3. The null is
        // pressEventCamera: this canvas was given no camera.
        Assert.Equal([true, true, 3.0, 40.0, true, null, true, true], r);
    }
}

/*
 * Runs Lua callbacks through the engine's real input path: a test builds its UI in Lua, queues
 * taps or typed text on the headless input source, and steps frames so that the engine handles
 * them. Results are read back from Lua globals and the engine log. Pointer callbacks are wrapped
 * by LuaDelageteCreator before they are added to a trigger, whereas the input validator is
 * assigned as a plain Lua function.
 */
using System.Numerics;
using VornEngine.App;
using VornEngine.Device;
using VornEngine.Lua;
using VornEngine.Values;

namespace VornFramework.Tests;

/// <summary>The UI callback kinds scripts hand to engine UI members, on a 200×100 screen with scripted touches.</summary>
public sealed class LuaDelageteCreatorTests : IDisposable
{
    private readonly HeadlessInputSource _input = new();
    private readonly EngineHarness _h;
    private readonly LuaState _lua = new();
    private readonly LuaBinder _binder;

    public LuaDelageteCreatorTests()
    {
        // Keeps the paths the harness proposes and swaps in the scripted input and a device of
        // fixed size, so that tap positions mean the same on any machine.
        _h = new EngineHarness(o => new EngineOptions
        {
            PackageDataPath = o.PackageDataPath,
            PersistentDataPath = o.PersistentDataPath,
            GameFolder = o.GameFolder,
            Input = _input,
            Device = new DeviceProfile("test", 200, 100, new Rect(0, 0, 200, 100), RuntimePlatform.Android, "28", "test", "test", 160),
        });
        _binder = new LuaBinder(_lua);
        _binder.Register(LuaRegistrations.Classes);
        LuaRegistrations.RegisterDelegates(_binder);
    }

    public void Dispose()
    {
        _lua.Close();
        _h.Dispose();
    }

    private object? Run(string code)
    {
        _lua.DoString("function __probe() " + code + " end");
        return _lua.CallFunction("__probe").FirstOrDefault();
    }

    // A full-screen image with an event trigger under a canvas; presses lists what each click callback got.
    private const string Panel = """
        local E = VornEngine
        local root = E.GameObject.New("Screen")
        root:AddComponent(typeof(E.Canvas))
        panel = E.GameObject.New("Panel")
        local rect = panel:AddComponent(typeof(E.RectTransform))
        rect:SetParent(root.transform, false)
        rect.anchorMin, rect.anchorMax, rect.sizeDelta = { x = 0, y = 0 }, { x = 1, y = 1 }, { x = 0, y = 0 }
        panel:AddComponent(typeof(E.Image))
        trigger = panel:AddComponent(typeof(E.EventTrigger))
        presses = {}
        """;

    [Fact]
    public void APointerCallbackMadeFromALuaFunctionGetsThePointerEventUntilTheSameCallbackIsRemoved()
    {
        Run(Panel + """

            onClick = VornFramework.LuaDelageteCreator.PointerEventData(function(data)
              presses[#presses + 1] = data.pointerId .. '@' .. data.position.x .. ',' .. data.position.y .. (data.pointerPress == panel and ' on panel' or '')
            end)
            trigger:AddListener(VornEngine.EventTriggerType.PointerClick, onClick)
            """);
        _h.Step();

        _input.Tap(2, new Vector2(30, 40));
        _h.Step(2);
        // Removal needs the very callback that was added, which is why the script keeps it in the
        // global onClick. The second tap must then leave no entry, so a single one is expected for
        // two taps.
        Run("trigger:RemoveListener(VornEngine.EventTriggerType.PointerClick, onClick)");
        _input.Tap(2, new Vector2(30, 40));
        _h.Step(2);

        Assert.Equal("2@30,40 on panel", Run("return table.concat(presses, '|')"));
    }

    [Fact]
    public void AnErrorInAPointerCallbackReachesTheEventSystemWhichLogsItAndTheFramesGoOn()
    {
        Run(Panel + """

            trigger:AddListener(VornEngine.EventTriggerType.PointerDown, VornFramework.LuaDelageteCreator.PointerEventData(function() error("panel script broke") end))
            trigger:AddListener(VornEngine.EventTriggerType.PointerUp, VornFramework.LuaDelageteCreator.PointerEventData(function() presses[#presses + 1] = 'up' end))
            """);
        _h.Step();

        // One tap raises down and then up. The down callback throws, yet up must still arrive and
        // the error must be logged once.
        _input.Tap(0, new Vector2(30, 40));
        _h.Step(3);

        Assert.Equal("up", Run("return table.concat(presses, '|')"));
        Assert.Single(_h.Log, e => e.StartsWith("Error:") && e.Contains("panel script broke"));
    }

    [Fact]
    public void ALuaInputValidatorDecidesEachTypedCharacter()
    {
        // Returning nil drops the character. For "vxorn", v at index 0 becomes V, x is dropped,
        // and o, r and n pass unchanged, which leaves "Vorn".
        Run("""
            field = VornEngine.GameObject.New("Name"):AddComponent(typeof(VornEngine.InputField))
            field.onValidateInput = function(text, index, c)
              if c == "x" then return nil end
              return index == 0 and c:upper() or c
            end
            field:ActivateInputField()
            """);
        _input.Type("vxorn");
        _h.Step(2);

        Assert.Equal("Vorn", Run("return field.text"));
    }
}

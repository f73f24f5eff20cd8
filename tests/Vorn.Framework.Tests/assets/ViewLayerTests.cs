/*
 * Checks the small data components placed on views and layers: a layer that copies its name and
 * camera depth when it is activated, and a list of named boolean options read with a default. The
 * options are read both from C# and through the Lua binding, where the argument forms that are
 * accepted matter.
 */
using VornEngine.Lua;
using VornEngine.Rendering;
using VornEngine.SceneGraph;

namespace VornFramework.Tests;

public sealed class ViewLayerTests
{
    [Fact]
    public void ALayerTakesItsNameAndItsCamerasDepthWhenCreated()
    {
        using var h = new EngineHarness();
        Camera camera = new GameObject("PopupCamera").AddComponent<Camera>();
        camera.Depth = 7;
        var layerObject = new GameObject("Popup");
        // The object is inactive while the component is added, so its start-up waits until the
        // camera has been assigned and SetActive(true) is called.
        layerObject.SetActive(false);
        ViewLayer layer = layerObject.AddComponent<ViewLayer>();
        layer.layerCamera = camera;
        layerObject.SetActive(true);
        // Changed after activation, so the 7 expected below shows that the depth is copied once
        // and not followed.
        camera.Depth = 9;

        Assert.Equal("Popup", layer.layerName);
        Assert.Equal(7f, layer.cameraDepth);
        Assert.Equal(2, (int)LayerName.Popup);
    }

    [Fact]
    public void AnOptionListedTwiceGivesItsFirstValueAndAMissingOneTheDefault()
    {
        using var h = new EngineHarness();
        ViewOptions options = new GameObject("view").AddComponent<ViewOptions>();
        // Both entries stay in the list under one name; the lookup gives the first, true, even
        // though the later one and the default passed are false.
        options.AddBoolOption("showBack", true);
        options.AddBoolOption("showBack", false);

        Assert.True(options.GetBoolValue("showBack", false));
        Assert.True(options.GetBoolValue("missing", true));
        Assert.False(options.GetBoolValue("missing", false));
    }

    [Fact]
    public void ScriptsAskForAnOptionWithOrWithoutADefaultAndAnyOtherFormNamesTheMember()
    {
        using var h = new EngineHarness();
        using var lua = new LuaState();
        var binder = new LuaBinder(lua);
        binder.Register(LuaRegistrations.Classes);
        // The pcall passes a number where the name belongs. The other calls show that leaving out
        // the default gives false for a missing option.
        lua.DoString("""
            function probe(options)
                local ok, e = pcall(options.GetBoolValue, options, 1)
                return tostring(options:GetBoolValue("showBack")) .. " " .. tostring(options:GetBoolValue("missing")) .. " "
                    .. tostring(options:GetBoolValue("missing", true)) .. " " .. e
            end
            """);
        ViewOptions options = new GameObject("view").AddComponent<ViewOptions>();
        options.AddBoolOption("showBack", true);
        using LuaFunction probe = binder.GetFunction("probe")!;

        // The error names PrefabOptions although the object passed in is a ViewOptions.
        Assert.Equal("true false true invalid arguments to method: VornFramework.PrefabOptions.GetBoolValue", probe.Invoke<ViewOptions, string>(options));
    }
}
